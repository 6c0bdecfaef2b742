/*
 * Takes part in the match's start and flush without effect work of its own: once the base class
 * has confirmed the room connection, the start reports success at once.
 */
using Code.Network;
using Talvex.Contract.Common.Logging;

namespace Code.Match.RoomFlow;

/// <summary>Remote hit effects: nothing is registered, so the flush releases the empty handle.</summary>
public sealed class RemoteFxManager : RoomManagerBase, IRemoteFxManager
{
    private readonly IVisualEffectManager? _visualEffectManager;
    private readonly Guid _onHitEventId = Guid.Empty;

    public RemoteFxManager(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider,
        IConnectionStatusProvider connectionStatusProvider, ITalvexLogger logger, IVisualEffectManager? visualEffectManager = null)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _visualEffectManager = visualEffectManager;
    }

    protected override Task<bool> InitializeChild() => Task.FromResult(true);

    /// <summary>
    /// The handle is fixed at construction, so this call is the same whether or not the start
    /// succeeded.
    /// </summary>
    protected override void FlushChild() => RoomApi.UnregisterOperationHandler(_onHitEventId);
}
