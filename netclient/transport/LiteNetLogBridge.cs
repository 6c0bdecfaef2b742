using System.Globalization;
using LiteNetLib;
using Talvex.Contract.Common.Logging;

namespace Talvex.ReliableUdpAdapter;

/// <summary>
/// Routes the library's own diagnostics into our logger. The library has one process-wide
/// logger, so the most recently attached logger receives them.
/// </summary>
internal sealed class LiteNetLogBridge : INetLogger
{
    private static readonly LiteNetLogBridge Instance = new();
    private ITalvexLogger? _target;

    public static void Attach(ITalvexLogger logger)
    {
        Instance.SetTarget(logger);
        if (!ReferenceEquals(NetDebug.Logger, Instance))
        {
            NetDebug.Logger = Instance;
        }
    }

    internal void SetTarget(ITalvexLogger logger) => Volatile.Write(ref _target, logger);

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
            target.Error($"LiteNetLib {level}: {text}");
        }
        catch
        {
            // A logger failure must not reach the library's threads.
        }
    }
}
