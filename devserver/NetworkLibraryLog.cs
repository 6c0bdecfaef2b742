using System.Globalization;
using LiteNetLib;
using Talvex.Common.Utils.Logging;

namespace DevServer;

/// <summary>
/// The network library's own problems as rate-limited single lines: it writes one per refused datagram, with a stack
/// trace for a failed bind, and its fallback is the console.
/// </summary>
public sealed class NetworkLibraryLog(Action<string> sink, TimeProvider time) : INetLogger
{
    private readonly RateLimitedLog _log = new(sink, time);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is not (NetLogLevel.Error or NetLogLevel.Warning)) return;
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }
        var end = text.IndexOfAny(['\r', '\n']);
        _log.Write($"LiteNetLib {level}: {(end < 0 ? text : text[..end])}");
    }
}
