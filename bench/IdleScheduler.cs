/*
 * Drops each action it is given, yet both timed calls return a new task object, so a caller can
 * keep, remove or dispose it as usual with no effect.
 */
using Talvex.Contract.Common;

namespace Bench;

/// <summary>Never fires: a benchmark drives what it schedules itself.</summary>
internal sealed class IdleScheduler : ITaskScheduler
{
    public IPendingTask Schedule(Action action, long firstInMs) => new Idle();

    public IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving) => new Idle();

    public void ScheduleOnceOnNow(Action action)
    {
    }

    public void Remove(IPendingTask task)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Idle : IPendingTask
    {
        public void Dispose()
        {
        }
    }
}
