using Talvex.Contract.Common.Logging;

namespace Bench;

/// <summary>Drops every line, so logging costs nothing in a measurement.</summary>
internal sealed class SilentLogger : ITalvexLogger
{
    public void Error(string text)
    {
    }

    public void Error(Exception error)
    {
    }
}
