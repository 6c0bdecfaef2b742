using Plix.Shared.Data.Replication;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Plix.Shared.Data.RoomMessages;

/// <summary>
/// Collects one pending masked update per room index and, every interval, sends the marked non-empty
/// ones as a single event. Game code records changes on the main thread, the timer sends from the pool;
/// both hold <see cref="Mutex"/>.
/// A sent event and its records stay the send action's until the sender reports it has the bytes
/// (<see cref="IReusableMessage"/>); then they are filled again, so a steady batch allocates nothing.
/// An event whose sender never reports back is simply never reused.
/// </summary>
public class UpdateManagerBase<T, ET>
    where T : UpdateBase, new()
    where ET : UpdateEventBase<T>, new()
{
    // Events still with the sender, oldest first; past this many the oldest is forgotten.
    private const int MaxInFlight = 8;
    private const int MaxSpareUpdates = 256;

    protected readonly ITaskScheduler TaskScheduler;
    protected readonly ITalvexLogger? _logger;
    protected readonly RoomIndexMap<T> _updates = new();
    protected readonly HashSet<int> _changed = new();
    protected readonly object Mutex = new();
    private readonly List<ET> _inFlight = new(MaxInFlight);
    private readonly Stack<ET> _spareEvents = new();
    private readonly Stack<T> _spareUpdates = new();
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

    /// <summary>
    /// The pending record of the index, made when there is none: a record the sender has finished
    /// with when <see cref="TryReuse"/> can reset it, else <see cref="CreateUpdate"/>. Callers hold <see cref="Mutex"/>.
    /// </summary>
    protected T GetOrAddPending(int index)
    {
        if (_updates.TryGetValue(index, out var pending))
        {
            return pending;
        }

        if (_spareUpdates.Count == 0)
        {
            TakeBackSentEvents();
        }

        T fresh;
        if (_spareUpdates.TryPop(out var spare) && TryReuse(spare, index))
        {
            fresh = spare;
        }
        else
        {
            fresh = CreateUpdate(index);
        }

        _updates[index] = fresh;
        return fresh;
    }

    /// <summary>A new record for the index, with nothing in its mask.</summary>
    protected virtual T CreateUpdate(int index) => new();

    /// <summary>Makes a used record what <see cref="CreateUpdate"/> would return for the index; false keeps records from being reused.</summary>
    protected virtual bool TryReuse(T update, int index) => false;

    /// <summary>One batching step: sends the marked non-empty records, then forgets every pending one.</summary>
    public virtual void Sync()
    {
        lock (Mutex)
        {
            TakeBackSentEvents();
            if (_changed.Count == 0)
            {
                return;
            }

            ET? batch = null;
            foreach (var (index, update) in _updates)
            {
                if (_changed.Contains(index) && !update.IsEmpty())
                {
                    (batch ??= RentEvent()).Updates.Add(update);
                }
            }

            if (batch is null)
            {
                return;
            }

            // A throwing send leaves everything pending for the next run; the event may be the
            // action's by now, so it is not reused.
            if (SendAction is { } send)
            {
                send(batch);
                TrackInFlight(batch);
            }

            // Records that did not travel are free at once; those that did wait for their event.
            var sent = SendAction is not null;
            foreach (var (index, update) in _updates)
            {
                if (!sent || !_changed.Contains(index) || update.IsEmpty())
                {
                    SpareUpdate(update);
                }
            }

            if (!sent)
            {
                batch.Updates.Clear();
                _spareEvents.Push(batch);
            }

            _changed.Clear();
            _updates.Clear();
        }
    }

    private ET RentEvent()
    {
        if (_spareEvents.TryPop(out var spare))
        {
            return spare;
        }

        return new ET();
    }

    private void TrackInFlight(ET sent)
    {
        if (_inFlight.Count == MaxInFlight)
        {
            // Its sender never reported back: it stays the sender's, with its records.
            _inFlight.RemoveAt(0);
        }

        _inFlight.Add(sent);
    }

    // Caller holds Mutex.
    private void TakeBackSentEvents()
    {
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            var sent = _inFlight[i];
            if (!sent.TakeSent())
            {
                continue;
            }

            _inFlight.RemoveAt(i);
            foreach (var update in sent.Updates)
            {
                SpareUpdate(update);
            }

            sent.Updates.Clear();
            _spareEvents.Push(sent);
        }
    }

    private void SpareUpdate(T update)
    {
        if (_spareUpdates.Count < MaxSpareUpdates)
        {
            _spareUpdates.Push(update);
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
