namespace Engine;

public enum LogSeverity
{
    Normal,
    Warning,
    Error,
}

/// <summary>The engine log as game code sees it.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
    void Exception(Exception exception);
}

/// <summary>Where log lines go: the console, a file, a capture.</summary>
public interface ILogSink
{
    void Write(LogSeverity severity, string message);
}

/// <summary>Fans every line out to its sinks; a failing sink never breaks the caller.</summary>
public sealed class EngineLog : ILog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks;

    public EngineLog(params ILogSink[] sinks) => _sinks = sinks;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public void Info(string message) => Write(LogSeverity.Normal, message);
    public void Warning(string message) => Write(LogSeverity.Warning, message);
    public void Error(string message) => Write(LogSeverity.Error, message);
    public void Exception(Exception exception) => Write(LogSeverity.Error, exception.ToString());

    public void Write(LogSeverity severity, string message)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(severity, message); }
            catch { /* a broken sink must not take the loop down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogSeverity severity, string message)
    {
        var writer = severity == LogSeverity.Error ? Console.Error : Console.Out;
        writer.WriteLine(Prefix(severity) + message);
    }

    internal static string Prefix(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => "[error] ",
        LogSeverity.Warning => "[warning] ",
        _ => "",
    };
}

/// <summary>
/// Appends lines to a file, flushing each so a crash loses nothing. A file already over
/// the size limit when opened is kept as "name.1" and a new one started.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path, long maxBytes = 4 << 20)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another running copy holds the file; keep appending to it.
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogSeverity severity, string message)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.UtcNow:O} {ConsoleLogSink.Prefix(severity)}{message}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogSeverity Severity, string Message)> _lines = [];

    public void Write(LogSeverity severity, string message)
    {
        lock (_lines) _lines.Add((severity, message));
    }

    public IReadOnlyList<(LogSeverity Severity, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Message).ToArray(); }
    }

    public bool Contains(string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
