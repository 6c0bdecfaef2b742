using System.Collections.Concurrent;
using Talvex.Contract.Common.Logging;

namespace NetClient.Tests.Http;

/// <summary>Keeps every error line so tests can assert on what was logged.</summary>
public sealed class RecordingLogger : ITalvexLogger
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public void Error(string text) => _lines.Enqueue(text);

    public void Error(Exception error) => _lines.Enqueue(error.ToString());

    public int Count(string fragment) => _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
}
