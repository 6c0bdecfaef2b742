namespace Talvex.Contract.Common
{
    /// <summary>Handle of a scheduled task; disposing it stops the task.</summary>
    public interface IPendingTask : IDisposable
    {
    }

    /// <summary>Runs actions on timers of its clock.</summary>
    public interface ITaskScheduler : IDisposable
    {
        /// <summary>Runs the action once after the delay; the task is short-living.</summary>
        IPendingTask Schedule(Action action, long firstInMs);

        /// <summary>Runs the action after the first delay and then every interval (−1: once).</summary>
        IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving);

        /// <summary>Runs the action once, at once, on a thread-pool task.</summary>
        void ScheduleOnceOnNow(Action action);

        /// <summary>Stops and forgets the task; unknown handles are ignored.</summary>
        void Remove(IPendingTask task);
    }

    /// <summary>Makes schedulers of timed tasks.</summary>
    public interface ITaskSchedulerFactory
    {
        ITaskScheduler GetTaskScheduler();

        /// <summary>The clock the schedulers run on; time limits and measurements of their users read it too.</summary>
        TimeProvider Clock => TimeProvider.System;
    }
}

namespace Talvex.Contract.Common.Logging
{
    public enum LogLevel
    {
        Error = 0,
        Info = 1,
        Debug = 2,
    }

    /// <summary>The network stack's logger, callable from any thread.</summary>
    public interface ITalvexLogger
    {
        void Error(string text);

        void Error(Exception error);
    }
}
