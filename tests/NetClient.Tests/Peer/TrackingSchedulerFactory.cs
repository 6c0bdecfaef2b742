using System.Collections.Concurrent;
using Talvex.Contract.Common;

namespace NetClient.Tests.Peer;

/// <summary>Hands out real schedulers and remembers which of them were disposed.</summary>
internal sealed class TrackingSchedulerFactory(ITaskSchedulerFactory inner) : ITaskSchedulerFactory
{
    private readonly ConcurrentQueue<Tracked> _made = new();

    public int Undisposed => _made.Count(s => !s.Disposed);

    public TimeProvider Clock => inner.Clock;

    public ITaskScheduler GetTaskScheduler()
    {
        var scheduler = new Tracked(inner.GetTaskScheduler());
        _made.Enqueue(scheduler);
        return scheduler;
    }

    private sealed class Tracked(ITaskScheduler inner) : ITaskScheduler
    {
        public bool Disposed { get; private set; }

        public IPendingTask Schedule(Action action, long firstInMs) => inner.Schedule(action, firstInMs);

        public IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving) =>
            inner.ScheduleOnInterval(action, firstInMs, intervalInMs, shortLiving);

        public void ScheduleOnceOnNow(Action action) => inner.ScheduleOnceOnNow(action);

        public void Remove(IPendingTask task) => inner.Remove(task);

        public void Dispose()
        {
            Disposed = true;
            inner.Dispose();
        }
    }
}

/// <summary>
/// Real-clock schedulers (send and poll ticks keep moving over real sockets) with a manual clock for the
/// time limits, which then pass exactly when the test advances it.
/// </summary>
internal sealed class ManualLimitsFactory(ITaskSchedulerFactory ticks, TimeProvider limits) : ITaskSchedulerFactory
{
    public TimeProvider Clock => limits;

    public ITaskScheduler GetTaskScheduler() => ticks.GetTaskScheduler();
}
