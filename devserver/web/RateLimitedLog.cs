using System.Text;

namespace DevServer.Web;

/// <summary>
/// One-line diagnostics that a flood cannot turn into a flood of lines: at most a fixed number per
/// second, then one line saying how many were left out. Lines are cut short and cleared of control
/// characters, since their text comes from whoever sent the bad input.
/// </summary>
public sealed class RateLimitedLog
{
    public const int DefaultLinesPerSecond = 20;
    public const int MaxLineLength = 300;

    private readonly Action<string>? _sink;
    private readonly TimeProvider _time;
    private readonly int _linesPerSecond;
    private readonly Lock _gate = new();
    private long _windowStart;
    private int _written;
    private int _suppressed;

    public RateLimitedLog(Action<string>? sink, TimeProvider time, int linesPerSecond = DefaultLinesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(linesPerSecond, 1);
        ArgumentNullException.ThrowIfNull(time);
        _sink = sink;
        _time = time;
        _linesPerSecond = linesPerSecond;
        _windowStart = _time.GetTimestamp();
    }

    /// <summary>Lines left out so far.</summary>
    public int Suppressed { get; private set; }

    public void Write(string line)
    {
        if (_sink is null)
        {
            return;
        }

        string? summary = null;
        lock (_gate)
        {
            if (_time.GetElapsedTime(_windowStart) >= TimeSpan.FromSeconds(1))
            {
                if (_suppressed > 0)
                {
                    summary = $"... {_suppressed} more lines like these left out";
                }

                _windowStart = _time.GetTimestamp();
                _written = 0;
                _suppressed = 0;
            }

            if (_written >= _linesPerSecond)
            {
                _suppressed++;
                Suppressed++;
                line = string.Empty;
            }
            else
            {
                _written++;
            }
        }

        if (summary is not null)
        {
            _sink(summary);
        }

        if (line.Length > 0)
        {
            _sink(Clean(line));
        }
    }

    /// <summary>One line of at most <see cref="MaxLineLength"/> characters, control characters shown as '?'.</summary>
    public static string Clean(string text)
    {
        var length = Math.Min(text.Length, MaxLineLength);
        var clean = new StringBuilder(length + 1);
        for (var i = 0; i < length; i++)
        {
            clean.Append(char.IsControl(text[i]) ? '?' : text[i]);
        }

        if (text.Length > MaxLineLength)
        {
            clean.Append('…');
        }

        return clean.ToString();
    }

    /// <summary>What went wrong, on one line: the error's type and text, without the stack.</summary>
    public static string Reason(Exception error) => $"{error.GetType().Name}: {error.Message}";
}
