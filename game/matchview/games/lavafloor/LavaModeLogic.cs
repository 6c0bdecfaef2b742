using Code.Match.Modes;
using Engine;
using Plix.Shared.Data.RoomMessages;
using System.Numerics;

namespace Code.MatchView.Games;

/// <summary>Floor is lava: the lava follows the server's height and goes back down when the game ends.</summary>
public sealed class LavaModeLogic : ModeLogicBase
{
    public Transform? LavaTransform;
    private Vector3 _lavaDefaultPosition;
    private bool _defaultTaken;
    private float? _riseAt;

    /// <summary>Seconds of game time until the announced rise, once one is announced and until it starts; else null.</summary>
    public float? SecondsToRise => _riseAt is { } at && !IsRising ? MathF.Max(0, at - Loop.Time.Time) : null;

    /// <summary>The lava has begun to rise this round.</summary>
    public bool IsRising { get; private set; }

    protected override void OnCreate() => TakeDefault();

    // Once, before the first enabling; a lava wired after creation is taken then.
    private void TakeDefault()
    {
        if (_defaultTaken || LavaTransform == null) return;
        _lavaDefaultPosition = LavaTransform.Position;
        _defaultTaken = true;
    }

    protected override void OnEnable()
    {
        TakeDefault();
        // Kept for the HUD, which counts the seconds down to the rise.
        Register<LavaRaiseScheduledEvent>(e => _riseAt = Loop.Time.Time + (e.LavaRaiseInMs * 0.001f));
        Register<LavaRaiseEvent>(OnLavaRaise);
    }

    protected override void OnDisable()
    {
        if (LavaTransform != null)
            LavaTransform.Position = _lavaDefaultPosition;
        _riseAt = null;
        IsRising = false;
        ReleaseHandlers();
    }

    private void OnLavaRaise(LavaRaiseEvent eve)
    {
        IsRising = true;
        if (LavaTransform == null) return;
        var position = LavaTransform.Position;
        LavaTransform.Position = new Vector3(position.X, eve.CurrentY, position.Z);
    }
}
