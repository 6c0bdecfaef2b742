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
        Register<LavaRaiseScheduledEvent>(_ => { });
        Register<LavaRaiseEvent>(OnLavaRaise);
    }

    protected override void OnDisable()
    {
        if (LavaTransform != null)
            LavaTransform.Position = _lavaDefaultPosition;
        ReleaseHandlers();
    }

    private void OnLavaRaise(LavaRaiseEvent eve)
    {
        if (LavaTransform == null) return;
        var position = LavaTransform.Position;
        LavaTransform.Position = new Vector3(position.X, eve.CurrentY, position.Z);
    }
}
