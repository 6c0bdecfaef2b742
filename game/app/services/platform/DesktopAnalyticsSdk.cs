/*
 * Appends analytics events to a local file. ReportEvent has Line build the text outside the lock,
 * as that touches no shared state, then creates the folder and appends under _gate so that
 * concurrent writes from this instance do not collide. An IOException is logged and swallowed, so
 * a full disk does not stop the game. Activation is only recorded in IsActivated; ReportEvent does
 * not consult it.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Code.App.Services.Platform;

/// <summary>Writes every event as one JSON line to a file (analytics.jsonl beside the log); sends nothing.</summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly ILog _log;
    private readonly object _gate = new();
    /// <summary>
    /// True from a failed write until the next successful one; read and changed under _gate.
    /// </summary>
    private bool _writeFailed;

    public DesktopAnalyticsSdk(string path, TimeProvider clock, ILog log)
    {
        _path = path;
        _clock = clock;
        _log = log;
    }

    /// <summary>The events file in the folder of the given log file.</summary>
    public static string BesideLog(string logPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(logPath))!, FileName);

    public bool IsActivated { get; private set; }

    public void Activate(AnalyticsActivation activation)
    {
        // A blank key is logged and leaves IsActivated as it was, so it does not undo an earlier
        // activation.
        if (string.IsNullOrWhiteSpace(activation.ApiKey)) _log.Error("[Analytics] activation without an API key");
        else IsActivated = true;
    }

    public void ReportEvent(string eventName, IReadOnlyDictionary<string, object>? attributes)
    {
        // The time is read before the lock is taken, so lines from concurrent callers can land
        // slightly out of time order.
        var line = Line(_clock.GetUtcNow(), eventName, attributes);
        lock (_gate)
        {
            try
            {
                // Does nothing when the folder exists; repeating it for each event restores a
                // folder deleted during play.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
                File.AppendAllText(_path, line);
                _writeFailed = false;
            }
            catch (IOException e) when (!_writeFailed)
            {
                // Only the first failure in a row is logged; later ones fall to the empty catch
                // below until a write succeeds.
                _writeFailed = true;
                _log.Error($"[Analytics] {_path}: {e.Message}");
            }
            catch (IOException)
            {
            }
        }
    }

    public void SendEventsBuffer() { }

    /// <summary>
    /// An event "start" with level 3 gives an object with time, event "start" and attributes
    /// {"level":3}. Null attributes give an empty object, so the key is present either way.
    /// </summary>
    internal static string Line(DateTimeOffset time, string eventName, IReadOnlyDictionary<string, object>? attributes)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("O"));
            json.WriteString("event", eventName);
            json.WriteStartObject("attributes");
            if (attributes != null)
                foreach (var (key, value) in attributes)
                {
                    json.WritePropertyName(key);
                    switch (value)
                    {
                        case int i: json.WriteNumberValue(i); break;
                        case long l: json.WriteNumberValue(l); break;
                        // JSON has no NaN or infinity and the writer throws on them, so such
                        // values fall through to the default case and are written as text.
                        case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
                        case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
                        case bool b: json.WriteBooleanValue(b); break;
                        case null: json.WriteNullValue(); break;
                        default: json.WriteStringValue(value.ToString()); break;
                    }
                }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // The writer is disposed by now, which flushes its bytes into the buffer. It escapes line
        // breaks inside strings, so the added newline is the only one and each event stays on one
        // line.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
