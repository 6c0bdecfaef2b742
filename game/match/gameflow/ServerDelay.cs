using Talvex.Contract.Common.Logging;

namespace Code.Match.GameFlow;

/// <summary>Server-given waits of the round flow, kept within a sane range.</summary>
public static class ServerDelay
{
    /// <summary>Longest wait a server value may ask for; a minute is far beyond any real panel time.</summary>
    public const int MaxMs = 60_000;

    /// <summary>The value clamped to 0 to <see cref="MaxMs"/>; a value outside is logged with the owner's tag.</summary>
    public static int Clamp(int ms, string owner, ITalvexLogger logger)
    {
        if (ms is >= 0 and <= MaxMs) return ms;
        var clamped = Math.Clamp(ms, 0, MaxMs);
        logger.Error($"[{owner}] Delay {ms} ms out of range, using {clamped} ms");
        return clamped;
    }
}
