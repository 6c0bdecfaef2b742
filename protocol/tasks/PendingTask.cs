using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.Common.Utils.TaskScheduling;

/// <summary>One scheduled action on its own timer, made by the scheduler's clock.</summary>
public sealed class PendingTask : IPendingTask
{
    /// <summary>Largest delay or interval a thread-pool timer accepts.</summary>
    internal const long MaxTimerMs = 0xFFFF_FFFEL;

    /// <summary>Longest life of a short-living task unless <see cref="DurationMonitoringTime"/> is set.</summary>
    public static readonly TimeSpan DefaultShortLifeLimit = TimeSpan.FromMinutes(15);

    private static long s_maxShortLifeTicks = DefaultShortLifeLimit.Ticks;

    private readonly long _firstInMs;
    private readonly long _intervalInMs;
    private volatile Action? _action;
    private ITimer? _timer;
    private volatile bool _cancelled;
    private readonly ITalvexLogger? _logger;
    private readonly bool _shortLiving;
    private readonly DateTimeOffset _createdUtc;
    private volatile bool _goneToEnd;
    private readonly bool _periodic;
    private int _disposed;
    private readonly TimeProvider _clock;

    internal PendingTask(Action? action, long firstInMs, long intervalInMs, bool shortLiving, ITalvexLogger? logger, TimeProvider clock)
    {
        if (firstInMs < 0 || firstInMs > MaxTimerMs)
        {
            throw new ArgumentOutOfRangeException(nameof(firstInMs), firstInMs, "First delay must be between 0 and 4294967294 ms");
        }

        if (intervalInMs != -1 && (intervalInMs <= 0 || intervalInMs > MaxTimerMs))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalInMs), intervalInMs, "Interval must be -1 (once) or between 1 and 4294967294 ms");
        }

        _firstInMs = firstInMs;
        _intervalInMs = intervalInMs;
        _action = action;
        _logger = logger;
        _shortLiving = shortLiving;
        _periodic = intervalInMs != -1;
        _clock = clock;
        if (shortLiving)
        {
            _createdUtc = clock.GetUtcNow();
        }
    }

    /// <summary>Longest life of a short-living task, shared by every task of the process.</summary>
    public static TimeSpan DurationMonitoringTime
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_maxShortLifeTicks));
        set => Interlocked.Exchange(ref s_maxShortLifeTicks, value.Ticks);
    }

    /// <summary>True when cancelled, or when a run-once task has run to its end.</summary>
    public bool IsCompleted => _cancelled || (!_periodic && _goneToEnd);

    internal bool IsShortLiving => _shortLiving;

    internal void Start()
    {
        // Armed only after the field is set, so a run that disposes the task always sees its timer.
        var timer = _clock.CreateTimer(static state => ((PendingTask)state!).Run(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer = timer;
        timer.Change(TimeSpan.FromMilliseconds(_firstInMs), _periodic ? TimeSpan.FromMilliseconds(_intervalInMs) : Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => TryDispose();

    /// <summary>Disposes the task; false when it was already disposed.</summary>
    private bool TryDispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return false;
        }

        // Cancelled first: a run that sees the action gone must also see the cancel, or it logs a missing action.
        _cancelled = true;
        _action = null;
        var timer = Interlocked.Exchange(ref _timer, null);
        if (timer is null)
        {
            return true;
        }

        try
        {
            timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timer.Dispose();
        }
        catch (Exception e)
        {
            _logger?.Error($"PendingTask dispose exception: {e}, {e.InnerException}");
        }

        return true;
    }

    private void Run()
    {
        var action = _action;
        if (_shortLiving)
        {
            var age = _clock.GetUtcNow() - _createdUtc;
            if (age > DurationMonitoringTime)
            {
                // Overlapping runs of a periodic task may all get here; only the one that destroys it logs.
                if (!TryDispose())
                {
                    return;
                }

                _logger?.Error(string.Format(
                    "SHORT-LIVING TASK LIVES TOO LONG. Declaring type: '{0}', Method name: '{1} ({2})'. TASK WILL BE SELF DESTROYED!",
                    action?.Method.DeclaringType?.FullName ?? string.Empty,
                    action?.Method.Name ?? string.Empty,
                    age.ToString("c")));
                return;
            }
        }

        if (_cancelled)
        {
            return;
        }

        if (action is null)
        {
            _logger?.Error("Action is null");
            _cancelled = true;
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            _logger?.Error($"Task {action.Target?.ToString() ?? string.Empty} executing error: {e}");
        }

        _goneToEnd = true;
        if (!_periodic)
        {
            Dispose();
        }
    }
}
