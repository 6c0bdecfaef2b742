using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Device key-value preferences. Every change is kept by the store itself; callers never flush.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>Preferences held in memory only, for tests and tools.</summary>
public class InMemoryPreferences : IPreferences
{
    private protected readonly Dictionary<string, object> Values = [];
    private protected readonly object Gate = new();

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Changed();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            if (v is T t) return t;
            // Kept, not dropped: a caller reading a good entry with the wrong getter must not erase it.
            WrongType(key, v, typeof(T));
            return defaultValue;
        }
    }

    /// <summary>Called under the lock when an entry is read as another type than it holds; the read gives the default.</summary>
    private protected virtual void WrongType(string key, object stored, Type wanted) { }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
            Changed();
        }
    }

    /// <summary>Called under the lock after every change.</summary>
    private protected virtual void Changed() { }
}

/// <summary>
/// Preferences in a JSON file. Every change is written soon after on a background thread (bursts,
/// like a dragged slider, coalesce into one write) through a temporary file and a rename, so a crash
/// leaves either the old or the new file. <see cref="Dispose"/> and process exit write what is left.
/// A file that cannot be read starts empty; an entry that cannot be read is dropped with one log line while the others
/// stay, and one read as another type than it holds gives the default with one log line. The file is readable by its owner only: it holds the guest id.
/// </summary>
public sealed class FilePreferences : InMemoryPreferences, IDisposable
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly ILog _log;
    private readonly object _io = new();
    private readonly HashSet<string> _warnedKeys = [];
    private readonly object _file = new();
    private byte[]? _pending;
    private byte[]? _latest;
    private long _pendingVersion;
    private long _writtenVersion;
    private bool _writerRunning;

    public FilePreferences(string path, ILog log)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string FilePath { get; }

    /// <summary>"preferences.json" in the application's folder of the user's configuration directory (XDG on Linux).</summary>
    public static string DefaultPath(string applicationName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, applicationName, "preferences.json");
    }

    /// <summary>Makes sure the file holds every change made so far, writing on the calling thread if needed.</summary>
    public void Flush()
    {
        byte[]? bytes;
        long version;
        lock (_io)
        {
            bytes = _latest;
            version = _pendingVersion;
        }
        if (bytes != null) Write(bytes, version);
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Flush();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            foreach (var (key, node) in root)
            {
                try
                {
                    Values[key] = Entry(node);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
                {
                    _log.Warning($"Preferences file '{FilePath}': entry '{key}' could not be read and is ignored: {e.Message}");
                }
            }
        }
        catch (Exception e)
        {
            Values.Clear();
            _log.Warning($"Preferences file '{FilePath}' could not be read and is ignored: {e.Message}");
        }
        try
        {
            // A file an older build wrote readable by everyone is closed now, not at its next change.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(FilePath, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences file '{FilePath}' could not be made private: {e.Message}");
        }
    }

    private static object Entry(JsonNode? node)
    {
        if (node is JsonObject { Count: 1 } entry)
        {
            if (entry["int"] is { } i) return i.GetValue<int>();
            if (entry["float"] is { } f) return float.Parse(f.GetValue<string>(), CultureInfo.InvariantCulture);
            if (entry["string"] is { } s) return s.GetValue<string>();
        }
        throw new JsonException("not one of {\"int\": …}, {\"float\": …}, {\"string\": …}");
    }

    private protected override void WrongType(string key, object stored, Type wanted)
    {
        if (_warnedKeys.Add(key))
            _log.Warning($"Preferences file '{FilePath}': entry '{key}' holds {(stored is int ? "an int" : stored is float ? "a float" : "a string")}, "
                + $"not {(wanted == typeof(int) ? "an int" : wanted == typeof(float) ? "a float" : "a string")}, and reads as the default");
    }

    private protected override void Changed()
    {
        var root = new JsonObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                // Floats as text keep NaN and infinities, which JSON numbers cannot hold.
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, Indented);
        lock (_io)
        {
            _pending = _latest = bytes;
            _pendingVersion++;
            if (_writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.WriteLoop(), this, preferLocal: false);
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[]? bytes;
            long version;
            lock (_io)
            {
                bytes = _pending;
                version = _pendingVersion;
                _pending = null;
                if (bytes == null)
                {
                    _writerRunning = false;
                    return;
                }
            }
            Write(bytes, version);
        }
    }

    /// <summary>Replaces the file, unless a newer snapshot got there first.</summary>
    private void Write(byte[] bytes, long version)
    {
        lock (_file)
        {
            if (version <= _writtenVersion) return;
            var temporary = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
                File.Delete(temporary); // the mode applies only to a file this call creates
                using (var stream = new FileStream(temporary, options))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, FilePath, overwrite: true);
                _writtenVersion = version;
            }
            catch (Exception e)
            {
                _log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            }
        }
    }
}
