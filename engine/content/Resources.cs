using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>Files shipped under content/, loaded by relative path.</summary>
public interface IResources
{
    string ContentRoot { get; }
    bool Exists(string path);
    /// <summary>The resource at <paramref name="path"/> (extension optional), or null when missing or unreadable.</summary>
    T? Load<T>(string path) where T : class;
    /// <summary>As <see cref="Load{T}"/>, completing on a later frame on the main thread.</summary>
    Task<T?> LoadAsync<T>(string path) where T : class;
}

/// <summary>
/// Text as string, raw bytes as byte[], other types as JSON data assets. Loaded assets are shared:
/// use <see cref="DataAsset.Clone{T}"/> before changing one.
/// </summary>
public sealed class Resources : IResources
{
    private static readonly string[] Extensions = ["", ".json", ".txt", ".csv", ".bytes"];
    private readonly ConcurrentDictionary<Type, Func<string, object?>> _loaders = new();
    private readonly ConcurrentDictionary<(string, Type), object> _cache = new();
    private readonly ILog _log;
    private readonly SynchronizationContext _mainThread;

    internal Resources(string contentRoot, ILog log, SynchronizationContext mainThread)
    {
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _log = log;
        _mainThread = mainThread;
        _loaders[typeof(string)] = File.ReadAllText;
        _loaders[typeof(byte[])] = File.ReadAllBytes;
    }

    public string ContentRoot { get; }

    /// <summary>Teaches the store a resource kind, e.g. textures.</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    public bool Exists(string path) => Resolve(path) != null;

    public T? Load<T>(string path) where T : class
    {
        var file = Resolve(path);
        if (file == null) return null;
        if (_cache.TryGetValue((file, typeof(T)), out var cached)) return (T)cached;
        try
        {
            var loaded = _loaders.TryGetValue(typeof(T), out var loader)
                ? (T?)loader(file)
                : JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), DataAsset.JsonOptions);
            if (loaded != null) _cache[(file, typeof(T))] = loaded;
            return loaded;
        }
        catch (Exception e)
        {
            _log.Error($"Resource '{path}' could not be loaded as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    public Task<T?> LoadAsync<T>(string path) where T : class
    {
        var done = new TaskCompletionSource<T?>();
        _mainThread.Post(_ => done.TrySetResult(Load<T>(path)), null);
        return done.Task;
    }

    /// <summary>The file for a relative path inside the content root; paths escaping it are refused.</summary>
    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(ContentRoot, path));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var extension in Extensions)
            if (File.Exists(full + extension)) return full + extension;
        return null;
    }
}

public static class DataAsset
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A deep copy of a data asset, so the shared loaded one stays untouched.</summary>
    public static T Clone<T>(T asset) where T : class =>
        JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(asset, JsonOptions), JsonOptions)!;
}
