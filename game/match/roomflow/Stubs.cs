using Code.Network;
using Engine;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Code.Match.RoomFlow;

/// <summary>Damage is the server's: the start does nothing and there is no tick to remove.</summary>
public sealed class DamageManager : RoomManagerBase, IDamageManager
{
    private readonly ITaskScheduler? _taskScheduler;
    private readonly object _mutex = new();
    private IPendingTask? _tickTask;

    public DamageManager(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider,
        IConnectionStatusProvider connectionStatusProvider, ITalvexLogger logger, ITaskScheduler? taskScheduler = null)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _taskScheduler = taskScheduler;
    }

    protected override Task<bool> InitializeChild() => Task.FromResult(true);

    protected override void FlushChild()
    {
        IPendingTask? task;
        lock (_mutex)
        {
            task = _tickTask;
            _tickTask = null;
        }

        if (task is not null)
            _taskScheduler?.Remove(task);
    }
}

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

    protected override void FlushChild() => RoomApi.UnregisterOperationHandler(_onHitEventId);
}

/// <summary>Bound and injected, never started.</summary>
public sealed class VisualEffectManager : IVisualEffectManager
{
    public Task<bool> Initialize() => throw new NotImplementedException();

    public void Flush() => throw new NotImplementedException();
}

/// <summary>Keyboard input of the match: nothing to do, the desktop keys drive the touch controls themselves.</summary>
public sealed class KeyboardInputHandler : Component
{
}
