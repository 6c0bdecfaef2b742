using System.Collections.Concurrent;
using Plix.Shared.Data.Replication;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Plix.Shared.Data.RoomMessages;

/// <summary>
/// Collects one pending masked update per room index and, every interval, sends the marked non-empty
/// ones as a single event. Game code records changes on the main thread, the timer sends from the pool;
/// both hold <see cref="Mutex"/>.
/// </summary>
public class UpdateManagerBase<T, ET>
    where T : UpdateBase, new()
    where ET : UpdateEventBase<T>, new()
{
    protected readonly ITaskScheduler TaskScheduler;
    protected readonly ITalvexLogger? _logger;
    protected readonly ConcurrentDictionary<int, T> _updates = new();
    protected readonly HashSet<int> _changed = new();
    protected readonly object Mutex = new();
    private IPendingTask? _syncTask;

    // Bumped by Start and Stop so a late run of a replaced or stopped task does nothing.
    private int _generation;

    public UpdateManagerBase(ITaskScheduler taskScheduler, ITalvexLogger? logger)
    {
        TaskScheduler = taskScheduler ?? throw new ArgumentNullException(nameof(taskScheduler));
        _logger = logger;
    }

    protected Action<EventBase>? SendAction { get; private set; }

    /// <summary>Runs <see cref="Sync"/> now and then every <paramref name="workIntervalMs"/>; a second start replaces the first.</summary>
    public void Start(long workIntervalMs, Action<EventBase> sendAction)
    {
        IPendingTask? previous;
        int generation;
        lock (Mutex)
        {
            SendAction = sendAction;
            previous = _syncTask;
            _syncTask = null;
            generation = ++_generation;
        }

        if (previous is not null)
        {
            TaskScheduler.Remove(previous);
        }

        var task = TaskScheduler.ScheduleOnInterval(() => RunSync(generation), 0, workIntervalMs, true);
        lock (Mutex)
        {
            if (generation == _generation)
            {
                _syncTask = task;
                return;
            }
        }

        // Stopped or restarted while scheduling.
        TaskScheduler.Remove(task);
    }

    /// <summary>Drops every pending record and stops the periodic task.</summary>
    public void Stop()
    {
        IPendingTask? task;
        lock (Mutex)
        {
            _changed.Clear();
            _updates.Clear();
            task = _syncTask;
            _syncTask = null;
            _generation++;
        }

        if (task is not null)
        {
            TaskScheduler.Remove(task);
        }
    }

    /// <summary>True when both are present and within the tolerance, or both absent.</summary>
    public static bool AreNullableFloatEqual(float? value1, float? value2, float tolerance)
    {
        if (value1.HasValue && value2.HasValue)
        {
            return Math.Abs(value1.Value - value2.Value) <= tolerance;
        }

        return !value1.HasValue && !value2.HasValue;
    }

    /// <summary>Marks the index as changed. Callers hold <see cref="Mutex"/>.</summary>
    protected void AddToTracked(int index) => _changed.Add(index);

    /// <summary>One batching step: sends the marked non-empty records, then forgets every pending one.</summary>
    public virtual void Sync()
    {
        lock (Mutex)
        {
            if (_changed.Count == 0)
            {
                return;
            }

            List<T>? batch = null;
            foreach (var (index, update) in _updates)
            {
                if (_changed.Contains(index) && !update.IsEmpty())
                {
                    (batch ??= new List<T>()).Add(update);
                }
            }

            if (batch is null)
            {
                return;
            }

            // A throwing send leaves everything pending for the next run.
            SendAction?.Invoke(new ET { Updates = batch });
            _changed.Clear();
            _updates.Clear();
        }
    }

    private void RunSync(int generation)
    {
        if (Volatile.Read(ref _generation) != generation)
        {
            return;
        }

        Sync();
    }
}
