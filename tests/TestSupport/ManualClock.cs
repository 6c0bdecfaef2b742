using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Talvex.Protocol.Tests.Tasks;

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

    /// <summary>Waits (in real time, generously) until a timer first due after <paramref name="dueTime"/> was made.</summary>
    public async Task WaitForTimerAsync(TimeSpan dueTime, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!_armed.Contains(dueTime))
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException($"No timer of {dueTime} was made within {timeoutMs} ms");
            await Task.Delay(2);
        }
    }
}
