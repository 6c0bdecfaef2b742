/*
 * Queues each logged text, or an exception's full ToString, in call order; Lines exposes the live
 * queue, so later entries show up in it.
 */
using System.Collections.Concurrent;
using Talvex.Contract.Common.Logging;

namespace TestSupport;

/// <summary>Collects logged lines for assertions; safe for thread-pool callers.</summary>
public sealed class RecordingLogger : ITalvexLogger
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public void Error(string text) => _lines.Enqueue(text);

    public void Error(Exception error) => _lines.Enqueue(error.ToString());
}
