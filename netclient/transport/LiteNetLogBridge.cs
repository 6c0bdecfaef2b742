using System.Globalization;
using LiteNetLib;
using Talvex.Common.Utils.Logging;
using Talvex.Contract.Common.Logging;

namespace Talvex.ReliableUdpAdapter;

/// <summary>
/// Routes the library's own diagnostics into our logger. The library has one process-wide
/// logger, so the most recently attached logger receives them. Rate-limited: the library writes a line per bad
/// datagram, and anyone who can reach the socket can send those.
/// </summary>
internal sealed class LiteNetLogBridge : INetLogger
{
    private static readonly LiteNetLogBridge Instance = new();
    private RateLimitedLog? _target;

    public static void Attach(ITalvexLogger logger)
    {
        Instance.SetTarget(logger, TimeProvider.System);
        if (!ReferenceEquals(NetDebug.Logger, Instance))
        {
            NetDebug.Logger = Instance;
        }
    }

    internal void SetTarget(ITalvexLogger logger, TimeProvider? time = null) =>
        Volatile.Write(ref _target, new RateLimitedLog(logger.Error, time ?? TimeProvider.System));

    /// <summary>Lines the rate limit left out since the current logger was attached.</summary>
    internal int Suppressed => Volatile.Read(ref _target)?.Suppressed ?? 0;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        // Only problems are worth an error line; trace and info chatter is dropped.
        if (level is not (NetLogLevel.Error or NetLogLevel.Warning))
        {
            return;
        }

        var target = Volatile.Read(ref _target);
        if (target is null)
        {
            return;
        }

        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }

        try
        {
            target.Write($"LiteNetLib {level}: {text}");
        }
        catch
        {
            // A logger failure must not reach the library's threads.
        }
    }
}
