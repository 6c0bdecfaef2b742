using System.Numerics;
using Engine;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Characters.Presentation;

/// <summary>
/// Lays the match's name labels out once a frame, after the camera has moved (it sits on the camera's object, after
/// the follow camera and the sight-line fader): each is sized by its distance between the caps and hidden out of
/// range, over a HUD panel, under nearer labels or while its character stands in the way of the own one. Laying out allocates nothing once the lists have grown to the crowd.
/// </summary>
public sealed class NameLabelLayout : Component
{
    private readonly List<NicknameComponent> _labels = new(32);
    private NameLabelPlacement[] _placed = new NameLabelPlacement[32];
    private int _placedCount;
    private UiRect[] _hud = new UiRect[64];
    private int _hudCount;

    public CrowdSettings Settings { get; set; } = new();

    /// <summary>The camera the labels are seen through; the one on this object when unset.</summary>
    public Camera3D? Camera { get; set; }

    /// <summary>Tells which characters stand in the way; the one on this object when unset.</summary>
    public SightLineFader? Fader { get; set; }

    /// <summary>The last layout, the own label first, then nearest first.</summary>
    public ReadOnlySpan<NameLabelPlacement> Placements => _placed.AsSpan(0, _placedCount);

    /// <summary>The HUD panels the last layout kept the labels off, screen pixels.</summary>
    public ReadOnlySpan<UiRect> HudPanels => _hud.AsSpan(0, _hudCount);

    public IReadOnlyList<NicknameComponent> Labels => _labels;

    public void Add(NicknameComponent label)
    {
        if (_labels.Contains(label)) return;
        _labels.Add(label);
        if (label.NicknameMesh is { } text) text.Backing = new Rgba(20, 24, 36, (byte)Math.Round(Settings.LabelBacking * 255));
    }

    public void Remove(NicknameComponent label) => _labels.Remove(label);

    protected override void LateUpdate() => Arrange(UiSystem.Of(Loop).ScreenSize);

    /// <summary>Sizes and shows or hides every label for a view of <paramref name="view"/> pixels.</summary>
    public void Arrange(Vector2 view)
    {
        var camera = Camera ??= GameObject.GetComponent<Camera3D>();
        var fader = Fader ??= GameObject.GetComponent<SightLineFader>();
        _placedCount = 0;
        if (camera == null || !(view.X > 0 && view.Y > 0)) return;
        CollectHud(view);
        if (_placed.Length < _labels.Count) Array.Resize(ref _placed, Math.Max(_labels.Count, _placed.Length * 2));
        var projection = camera.Projection(view.X / view.Y);
        var toClip = camera.ViewMatrix * projection;
        var pixelsPerUnit = projection.M22 * 0.5f * view.Y;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        for (var i = 0; i < _labels.Count; i++)
        {
            if (_labels[i].NicknameMesh is not { } text) continue;
            var at = text.Transform.Position;
            var depth = Vector3.Dot(at - eye, forward);
            var distance = Vector3.Distance(at, eye);
            var pixels = NameLabelRules.PixelHeight(depth, distance, pixelsPerUnit, view.Y, Settings);
            var rect = default(UiRect);
            if (fader != null && fader.IsInWay(_labels[i].Character)) pixels = 0;
            var clip = Vector4.Transform(new Vector4(at, 1), toClip);
            if (pixels > 0 && clip.W > 1e-6f)
            {
                var centre = new Vector2((clip.X / clip.W + 1) * 0.5f * view.X, (1 - (clip.Y / clip.W)) * 0.5f * view.Y);
                // What shows is the plate around the text.
                var size = WorldText.PlateSize(new Vector2(pixels * _labels[i].Aspect, pixels));
                rect = new UiRect(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
                text.Height = pixels * depth / pixelsPerUnit;
            }
            else
            {
                pixels = 0;
            }
            _placed[_placedCount++] = new NameLabelPlacement { Label = i, Own = _labels[i].IsOwn, Distance = distance, Pixels = pixels, Rect = rect };
        }

        NameLabelRules.Declutter(_placed.AsSpan(0, _placedCount), HudPanels, Settings.LabelMaxOverlap);
        for (var i = 0; i < _placedCount; i++)
        {
            var text = _labels[_placed[i].Label].NicknameMesh!;
            if (text.Enabled != _placed[i].Shown) text.Enabled = _placed[i].Shown;
        }
    }

    /// <summary>The HUD panels: solid UI images smaller than a backdrop, on every canvas showing.</summary>
    private void CollectHud(Vector2 view)
    {
        _hudCount = 0;
        var canvases = UiSystem.Of(Loop).Canvases;
        var largest = view.X * view.Y * Settings.HudMaxViewShare;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled)
                Walk(canvases[i].GameObject, 1, largest);
    }

    private void Walk(GameObject node, float alpha, float largest)
    {
        if (node.GetComponent<UiGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiImage { IsActiveAndEnabled: true } image || image.Color.A / 255f * alpha < Settings.HudMinOpacity) continue;
            var rect = image.RectTransform.Rect;
            var area = NameLabelRules.Area(rect);
            if (area <= 0 || area > largest) continue;
            if (_hudCount == _hud.Length) Array.Resize(ref _hud, _hud.Length * 2);
            _hud[_hudCount++] = rect;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<Canvas>() == null)
                Walk(children[i], alpha, largest);
    }
}
