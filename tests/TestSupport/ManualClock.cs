using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace TestSupport;

/// <summary>
/// A manual clock that also notes the first delay of every timer made on it, so a test can wait until
/// code running on other threads has armed its limit before it moves the clock past it.
/// </summary>
public sealed class ManualClock : FakeTimeProvider
{
    private readonly ConcurrentQueue<TimeSpan> _armed = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        _armed.Enqueue(dueTime);
        return base.CreateTimer(callback, state, dueTime, period);
    }

    /// <summary>Waits (in real time) until a timer first due after <paramref name="dueTime"/> was made.</summary>
    public Task WaitForTimerAsync(TimeSpan dueTime) =>
        Eventually.UntilAsync(() => _armed.Contains(dueTime), $"a timer of {dueTime}");
}
