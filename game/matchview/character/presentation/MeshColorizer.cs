using Engine;
using Engine.Animation;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Characters.Presentation;

/// <summary>A timed tint of the character's renderers, weighted over the tint's time by a curve.</summary>
public sealed class MeshColorizer : Component
{
    private Rgba[] _defaultColors = [];
    private bool _inProcess;
    private float _startAnimTime;
    private float _duration;
    private Rgba _color;

    /// <summary>Tint weight over normalised time; it falls back to 0 at 1 so that the last frame restores the colours.</summary>
    public Curve AnimationCurve { get; set; } = new(new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(1f, 0f));

    public MeshRenderer[] Renderers { get; set; } = [];

    public bool InProcess => _inProcess;

    protected override void OnCreate()
    {
        _defaultColors = new Rgba[Renderers.Length];
        for (var i = 0; i < Renderers.Length; i++)
            _defaultColors[i] = Renderers[i].Material.Color;
    }

    public void Colorize(Rgba color, float duration)
    {
        if (Renderers.Length == 0)
            return;
        _color = color;
        _duration = duration;
        _startAnimTime = Loop.Time.Time;
        _inProcess = true;
    }

    protected override void Update()
    {
        if (!_inProcess)
            return;
        var t = _duration > 0 ? (Loop.Time.Time - _startAnimTime) / _duration : 1f;
        var w = Math.Clamp(AnimationCurve.Evaluate(Math.Min(t, 1f)), 0f, 1f);
        for (var i = 0; i < Renderers.Length; i++)
            Renderers[i].Material.Color = Rgba.Lerp(_defaultColors[i], _color, w);
        _inProcess = t <= 1f;
    }

    protected override void OnDestroy() => _inProcess = false;
}
