/*
 * Formats network log messages and passes them to the engine's log. Single-message calls test the
 * level where one applies, build their text in Line and hand it to the ILog; warnings go through
 * Error, so the level does not filter them. The level can be changed while the program runs and
 * takes effect from the next call.
 */
using System.Globalization;
using Engine;
using Talvex.Contract.Common.Logging;

namespace Code.Logging;

/// <summary>
/// The client's network logger: fixed-format lines into the engine's log. ERROR lines always;
/// the level's bit 0 enables INFO lines and bit 1 DEBUG lines. No lock: callable from any thread.
/// </summary>
public sealed class EngineConsoleLogger : ITalvexLogger
{
    internal const string ErrorFormat = "{0}|{1} ERROR: {2}";
    internal const string InfoFormat = "{0}|{1} INFO: {2}";
    internal const string DebugFormat = "{0}|{1} DEBUG: {2}";

    private readonly ILog _log;
    /// <summary>
    /// A bit mask kept as an int: 0 leaves only error lines, 2 adds DEBUG and 3 adds both INFO and
    /// DEBUG. Volatile lets a change made on one thread be seen by loggers on others without a
    /// lock.
    /// </summary>
    private volatile int _logLevel;

    public EngineConsoleLogger(LogLevel logLevel)
        : this(logLevel, new EngineLog(new ConsoleLogSink()))
    {
    }

    public EngineConsoleLogger(LogLevel logLevel, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _logLevel = (int)logLevel;
        _log = log;
    }

    public LogLevel Level => (LogLevel)_logLevel;

    public void SetLogLevel(LogLevel logLevel) => _logLevel = (int)logLevel;

    public void Error(string message) => _log.Error(Line(ErrorFormat, message));

    /// <summary>
    /// The text includes the stack trace and inner exceptions; a null exception gives a line with
    /// an empty message.
    /// </summary>
    public void Error(Exception ex) => _log.Error(Line(ErrorFormat, ex?.ToString()));

    /// <summary>Written at the error level, like <see cref="Error(string)"/>.</summary>
    public void LogWarning(string message) => Error(message);

    public void Info(string message)
    {
        if ((_logLevel & 1) != 0)
        {
            _log.Info(Line(InfoFormat, message));
        }
    }

    public void LogInfo(string message) => Info(message);

    /// <summary>Written at the engine's warning level.</summary>
    public void Debug(string message)
    {
        if ((_logLevel & 2) != 0)
        {
            _log.Warning(Line(DebugFormat, message));
        }
    }

    public void LogDebug(string message) => Debug(message);

    public void LogInfo(string sourceName, string action, string message) => throw new NotImplementedException();

    public void LogWarning(string sourceName, string action, string message) => throw new NotImplementedException();

    public void Error(string sourceName, string action, string message) => throw new NotImplementedException();

    public void Info(string sourceName, string action, string message) => throw new NotImplementedException();

    public void Warning(string sourceName, string action, string message) => throw new NotImplementedException();

    /// <summary>
    /// Stamps the line with the current UTC time and the 32-bit tick count, which turns negative
    /// after about 24.9 days of system uptime.
    /// </summary>
    internal static string Line(string format, string? message) =>
        Line(format, message, DateTime.UtcNow, Environment.TickCount);

    /// <summary>
    /// Takes the time and ticks as arguments, so equal input gives equal text on any machine
    /// culture. Ticks 1500 and message "lost" under ErrorFormat give the date and time, then "|1500
    /// ERROR: lost". Braces inside the message are harmless because it is an argument, not part of
    /// the format.
    /// </summary>
    internal static string Line(string format, string? message, DateTime utcNow, int tickCount) =>
        string.Format(
            CultureInfo.InvariantCulture,
            format,
            utcNow.ToString("G", CultureInfo.InvariantCulture),
            tickCount,
            message ?? string.Empty);
}
