/*
 * Takes part in the match's start and flush through RoomManagerBase; its own start step reports
 * success at once and does no work.
 */
using Code.Network;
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
        // The reference is taken and cleared under the lock, but the scheduler is called after it
        // is released, so no outside code runs while the mutex is held. A repeated flush finds
        // null and does nothing.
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
