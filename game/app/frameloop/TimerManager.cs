/*
 * Advances a set of timers once a frame and drops those that have expired. Initialize registers
 * the manager with the frame updating service, and until then no started timer advances. Starting
 * or stopping acts on the timer itself at once, while its place in the list changes only at the
 * beginning of the next OnUpdate.
 */
using Engine;
using Zun.Core;

namespace Code.App.FrameLoop;

public sealed class TimerManager : ITimerService, IUpdatable
{
    private const string ClassName = nameof(TimerManager);

    private readonly List<ITimer> _timers = [];
    /// <summary>
    /// True means add, false means remove. The last request for a timer wins, so a start followed
    /// by a stop in the same frame adds nothing.
    /// </summary>
    private readonly OrderedDictionary<ITimer, bool> _timersToChange = new(ReferenceEqualityComparer.Instance);
    private readonly IFrameUpdatingService _updatingService;
    private readonly ILog _log;

    public TimerManager(IFrameUpdatingService updatingService, ILog log)
    {
        _updatingService = updatingService;
        _log = log;
    }

    public bool Initialized { get; private set; }

    public Task<Result> Initialize()
    {
        _updatingService.Add(this);
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public T StartTimer<T>(float duration) where T : ITimer, new()
    {
        var timer = new T();
        StartTimer(timer, duration);
        return timer;
    }

    public void StartTimer<T>(T timer, float duration) where T : ITimer
    {
        ArgumentNullException.ThrowIfNull(timer);
        timer.Start(duration);
        // Queued because an expiry handler may call this while OnUpdate walks the list; a timer
        // started there gets its first update on the next call.
        _timersToChange[timer] = true;
    }

    public void StopTimer(ITimer? timer, bool reset)
    {
        if (timer == null)
        {
            _log.Error("[" + ClassName + "] Trying to stop NULL timer!");
            return;
        }
        timer.Stop(reset);
        _timersToChange[timer] = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (_timersToChange.Count > 0) Apply();
        for (var i = 0; i < _timers.Count; i++)
        {
            var timer = _timers[i];
            // A failing timer (or handler) must not stop the others.
            try { timer.Update(deltaTime); }
            catch (Exception e) { _log.Error("[" + ClassName + "] Timer " + timer + " failed: " + e); }
            // Checked after the update, so a handler that restarts its timer keeps it running without a gap.
            if (timer.Expired && !_timersToChange.ContainsKey(timer)) StopTimer(timer, false);
        }
    }

    /// <summary>The running timers, in start order.</summary>
    public IReadOnlyList<ITimer> Running => _timers;

    private void Apply()
    {
        foreach (var (timer, start) in _timersToChange)
        {
            var index = IndexOf(timer);
            // A timer that is already listed keeps its place when restarted, and removing one that
            // was never added does nothing.
            if (start && index < 0) _timers.Add(timer);
            else if (!start && index >= 0) _timers.RemoveAt(index);
        }
        _timersToChange.Clear();
    }

    private int IndexOf(ITimer timer)
    {
        for (var i = 0; i < _timers.Count; i++)
            if (ReferenceEquals(_timers[i], timer)) return i;
        return -1;
    }
}
