/*
 * Formats each error as prefix, UTC time, tick count and text, then writes it to standard output
 * or to the writer given at construction.
 */
using System.Globalization;
using Talvex.Contract.Common.Logging;

namespace Talvex.Common.Utils.Logging;

/// <summary>Plain logger writing one line per call to standard output.</summary>
public sealed class ConsoleLogger : ITalvexLogger
{
    private readonly string _prefix;
    /// <summary>
    /// Null means Console.Out, looked up at each write, so a later Console.SetOut takes effect.
    /// </summary>
    private readonly TextWriter? _output;

    public ConsoleLogger(string prefix, LogLevel logLevel)
    {
        _prefix = prefix ?? string.Empty;
        LogLevel = logLevel;
    }

    internal ConsoleLogger(string prefix, LogLevel logLevel, TextWriter output)
        : this(prefix, logLevel)
    {
        _output = output;
    }

    /// <summary>Stored for callers; every call writes regardless.</summary>
    public LogLevel LogLevel { get; }

    public void Error(string text) => Write(text);

    public void Error(Exception error) => Write(error?.ToString() ?? string.Empty);

    private void Write(string text)
    {
        // The text is an argument, not part of the format, so braces in it are printed as they
        // are.
        var line = string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1}|{2} ERROR: {3}",
            _prefix,
            DateTime.UtcNow.ToString("G", CultureInfo.InvariantCulture),
            Environment.TickCount,
            text);
        (_output ?? Console.Out).WriteLine(line);
    }
}
