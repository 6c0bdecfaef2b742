using System.Numerics;
using Engine;
using Engine.Ui;

namespace Zun.Services.UI;

/// <summary>
/// Picks the canvas's match-width-or-height factor by screen shape: the pair whose height to width is
/// closest to the screen's wins (the first of equal ones). Runs at creation and again when the window resizes.
/// </summary>
public sealed class CanvasScalerMap : Component
{
    private Canvas? _canvasScaler;
    private Vector2 _appliedFor;

    public List<Pair> Matchs { get; set; } = [];

    protected override void OnCreate()
    {
        _canvasScaler = GetComponent<Canvas>();
        SetMatch();
    }

    protected override void Update()
    {
        if (UiSystem.Of(Loop).ScreenSize != _appliedFor) SetMatch();
    }

    public void SetMatch() => SetMatch(UiSystem.Of(Loop).ScreenSize);

    public void SetMatch(Vector2 screen)
    {
        _appliedFor = screen;
        if (_canvasScaler == null || _canvasScaler.MatchMode != ScreenMatchMode.MatchWidthOrHeight || Matchs.Count == 0) return;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var ratio = screen.Y / screen.X;
        var best = Matchs[0];
        var bestDistance = float.MaxValue;
        foreach (var pair in Matchs)
        {
            if (pair.Width <= 0) continue;
            var distance = MathF.Abs(pair.Height / pair.Width - ratio);
            if (distance >= bestDistance) continue;
            best = pair;
            bestDistance = distance;
        }
        _canvasScaler.MatchWidthOrHeight = best.Match;
    }

    /// <summary>A reference shape and the match factor used for screens shaped like it.</summary>
    public readonly record struct Pair(float Width, float Height, float Match);
}
