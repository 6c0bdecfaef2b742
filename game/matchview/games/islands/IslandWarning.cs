using System.Numerics;
using Engine;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Games;

/// <summary>
/// Marks an island the server has named: from the start of its sinking, for the time the server gives it, the island
/// flashes and shakes, so that whoever stands on it sees which one to leave.
/// </summary>
public sealed class IslandWarning : Component
{
    private IslandsPlatform? _island;
    private MeshRenderer _renderer = null!;
    private Rgba _restColor;

    /// <summary>The colour it flashes to.</summary>
    public Rgba FlashColor { get; set; } = new(235, 70, 45);

    /// <summary>Flashes a second.</summary>
    public float FlashesPerSecond { get; set; } = 3f;

    /// <summary>Share of each flash's period, from its start, that shows the flash colour.</summary>
    public float FlashShare { get; set; } = 0.6f;

    /// <summary>How far, in units, the island shakes to each side.</summary>
    public float ShakeAmplitude { get; set; } = 0.12f;

    /// <summary>Back-and-forth shakes a second.</summary>
    public float ShakesPerSecond { get; set; } = 9f;

    private Vector3 _home;
    private float _startTime;
    private float _duration;

    public bool IsWarning { get; private set; }

    /// <summary>Follows the island's sinking hooks, showing the warning on its renderer; its place now is its place at rest.</summary>
    public void Watch(IslandsPlatform island, MeshRenderer renderer, Rgba restColor)
    {
        Unwatch();
        (_island, _renderer, _restColor) = (island, renderer, restColor);
        _home = Transform.LocalPosition;
        island.StartDestroyingEvent += Begin;
        island.EndDestroyingEvent += End;
        island.RestoredEvent += End;
    }

    protected override void OnDestroy() => Unwatch();

    private void Unwatch()
    {
        if (_island == null) return;
        _island.StartDestroyingEvent -= Begin;
        _island.EndDestroyingEvent -= End;
        _island.RestoredEvent -= End;
        _island = null;
    }

    private void Begin()
    {
        IsWarning = true;
        _startTime = Loop.Time.Time;
        _duration = _island!.SwampingDurationTime;
        Show(0);
    }

    private void End()
    {
        if (!IsWarning) return;
        IsWarning = false;
        _renderer.Material.Color = _restColor;
        var position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_home.X, position.Y, _home.Z);
    }

    protected override void Update()
    {
        if (!IsWarning) return;
        var elapsed = Loop.Time.Time - _startTime;
        if (elapsed >= _duration)
            End();
        else
            Show(elapsed);
    }

    private void Show(float elapsed)
    {
        var flash = (elapsed * FlashesPerSecond) % 1f < FlashShare;
        _renderer.Material.Color = flash ? FlashColor : _restColor;
        // Across and along at different rates, starting at full swing, so the island jolts at once.
        var angle = elapsed * ShakesPerSecond * MathF.Tau;
        var position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_home.X + (ShakeAmplitude * MathF.Cos(angle)), position.Y,
            _home.Z + (ShakeAmplitude * 0.5f * MathF.Sin(angle * 1.3f)));
    }
}
