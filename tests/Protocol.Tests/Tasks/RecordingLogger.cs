using System.Collections.Concurrent;
using Talvex.Contract.Common.Logging;

namespace Talvex.Protocol.Tests.Tasks;

/// <summary>Collects logged lines for assertions; safe for thread-pool callers.</summary>
public sealed class RecordingLogger : ITalvexLogger
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public void Error(string text) => _lines.Enqueue(text);

    public void Error(Exception error) => _lines.Enqueue(error.ToString());
}

/// <summary>Clock that can be pushed forward to age tasks without waiting.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private long _offsetTicks;
    private long _pendingTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

    /// <summary>
    /// Ages the clock straight after its next read, so a task stamped by that read is already old
    /// whenever its timer fires, however late the test thread gets to run.
    /// </summary>
    public void AdvanceAfterNextRead(TimeSpan by) => Interlocked.Exchange(ref _pendingTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow()
    {
        var now = base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        var pending = Interlocked.Exchange(ref _pendingTicks, 0);
        if (pending != 0)
        {
            Advance(TimeSpan.FromTicks(pending));
        }

        return now;
    }
}

internal static class Wait
{
    /// <summary>Polls until the condition holds; generous bound for loaded machines.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return condition();
    }

    /// <summary>
    /// Returns the value once it has held still for <paramref name="quietMs"/>; a run already in flight
    /// when a timer is stopped may still finish late on a busy machine. Throws if it never settles.
    /// </summary>
    public static int Settled(Func<int> read, int quietMs = 150, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        var value = read();
        var stillSince = Environment.TickCount64;
        while (Environment.TickCount64 < deadline)
        {
            Thread.Sleep(5);
            var now = read();
            if (now != value)
            {
                value = now;
                stillSince = Environment.TickCount64;
            }
            else if (Environment.TickCount64 - stillSince >= quietMs)
            {
                return value;
            }
        }

        throw new TimeoutException($"value kept changing for {timeoutMs} ms (last {value})");
    }
}
