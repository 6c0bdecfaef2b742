using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.Common.Utils.TaskScheduling;

/// <summary>Owns a list of timer tasks on one clock and sweeps the ended ones every second.</summary>
public sealed class TaskScheduler : ITaskScheduler
{
    /// <summary>Milliseconds between two sweeps of ended tasks unless the factory is given another.</summary>
    public const long DefaultHousekeepingIntervalMs = 1000;

    private readonly List<PendingTask> _tasks = new();
    private readonly object _lock = new();
    private readonly ITalvexLogger? _logger;
    private readonly TimeProvider _clock;

    public TaskScheduler(ITalvexLogger? logger)
        : this(logger, TimeProvider.System)
    {
    }

    /// <summary>On a given clock: <see cref="TimeProvider.System"/> in production, a manual one in tests.</summary>
    public TaskScheduler(ITalvexLogger? logger, TimeProvider clock)
        : this(logger, clock, DefaultHousekeepingIntervalMs)
    {
    }

    public TaskScheduler(ITalvexLogger? logger, TimeProvider clock, long housekeepingIntervalMs)
    {
        _logger = logger;
        _clock = clock;
        ScheduleOnInterval(Housekeeping, 0, housekeepingIntervalMs, false);
    }

    internal int TaskCount
    {
        get
        {
            lock (_lock)
            {
                return _tasks.Count;
            }
        }
    }

    public IPendingTask Schedule(Action action, long firstInMs) => ScheduleOnInterval(action, firstInMs, -1, true);

    public IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving)
    {
        var task = new PendingTask(action, firstInMs, intervalInMs, shortLiving, _logger, _clock);
        task.Start();
        lock (_lock)
        {
            _tasks.Add(task);
        }

        return task;
    }

    public void ScheduleOnceOnNow(Action action)
    {
        var logger = _logger;
        Task.Run(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                logger?.Error($"ScheduleOnceOnNow task error: {e}");
            }
        });
    }

    public void Remove(IPendingTask task)
    {
        if (task is not PendingTask pending)
        {
            return;
        }

        lock (_lock)
        {
            if (_tasks.Remove(pending))
            {
                pending.Dispose();
            }
        }
    }

    public void RemoveAll()
    {
        lock (_lock)
        {
            foreach (var task in _tasks)
            {
                task.Dispose();
            }

            _tasks.Clear();
        }
    }

    public void Dispose() => RemoveAll();

    private void Housekeeping()
    {
        lock (_lock)
        {
            _tasks.RemoveAll(static task =>
            {
                if (!task.IsCompleted)
                {
                    return false;
                }

                task.Dispose();
                return true;
            });
        }
    }
}

/// <summary>Makes schedulers on one clock, which it also hands to everything that measures or waits.</summary>
public sealed class TaskSchedulerFactory : ITaskSchedulerFactory
{
    private readonly ITalvexLogger? _logger;
    private readonly long _housekeepingIntervalMs;

    public TaskSchedulerFactory(ITalvexLogger? logger)
        : this(logger, TimeProvider.System)
    {
    }

    public TaskSchedulerFactory(ITalvexLogger? logger, TimeProvider clock, long housekeepingIntervalMs = TaskScheduler.DefaultHousekeepingIntervalMs)
    {
        _logger = logger;
        Clock = clock;
        _housekeepingIntervalMs = housekeepingIntervalMs;
    }

    public TimeProvider Clock { get; }

    /// <summary>Milliseconds between two sweeps of ended tasks in each scheduler it makes.</summary>
    public long HousekeepingIntervalMs => _housekeepingIntervalMs;

    /// <summary>Makes a new scheduler, with its own housekeeping, on every call.</summary>
    public ITaskScheduler GetTaskScheduler() => new TaskScheduler(_logger, Clock, _housekeepingIntervalMs);
}
