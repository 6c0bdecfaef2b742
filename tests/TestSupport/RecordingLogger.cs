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
}
