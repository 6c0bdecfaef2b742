/*
 * Checks small helpers: object pools, savers on top of preferences, runtime asset copies, the
 * connection status and the loading of level pictures. Tests that need engine objects create a
 * Rig, and asynchronous loads are started with OnMain and finished by stepping the host. The rest
 * work on plain objects and hand-written fakes. Captured error lines are mostly compared as whole
 * lists, so the wording and number of log lines are part of the checked behaviour.
 */
using Code.Configuration;
using Code.Tools;
using Engine;
using Engine.Sprites;
using Zun.Tools.Editor;

namespace Game.Tests.Tools;

/// <summary>
/// Implements both pool contracts, so the same component serves the simple and the keyed pool. The
/// pool that calls Initialize decides where Despawn returns the object.
/// </summary>
public sealed class Pooled : Component, IPoolable<Pooled>, IPoolable<Pooled, string>
{
    private IPool<Pooled>? _pool;
    private IMultiPool<Pooled, string>? _multi;
    public string Key { get; set; } = "";
    public void Initialize(IPool<Pooled> pool) => _pool = pool;
    public void Initialize(IMultiPool<Pooled, string> pool) => _multi = pool;
    /// <summary>
    /// The keyed pool wins if both were set, and without a pool nothing happens. The pool reference
    /// is kept after a push, so a second call reaches the pool again and tests how it treats
    /// repeats.
    /// </summary>
    public void Despawn()
    {
        if (_multi != null) _multi.Push(this);
        else _pool?.Push(this);
    }
}

public class PoolTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The key goes into both the object's name and its component: Source("a") gives an object
    /// "pooled-a" whose Key is "a".
    /// </summary>
    private Pooled Source(string key) =>
        _rig.Loop.Instantiate<Pooled>(new Template("pooled-" + key, root => root.AddComponent<Pooled>().Key = key));

    [Fact]
    public void A_simple_pool_copies_its_template_reuses_pushed_objects_and_refuses_null_and_repeats()
    {
        var pool = new SimplePool<Pooled>(_rig.Loop.Log);
        Assert.Null(pool.Get());
        Assert.Equal(["[Pool<T>] No source object!"], _rig.Log.Errors);
        // Cleared so that the count of two errors further down covers only the repeated push and
        // the null push.
        _rig.Log.Clear();

        var spawned = 0;
        pool.SetActionOnSpawn(_ => spawned++);
        pool.RegisterSourceObject(Source("a"));
        var first = pool.Get()!;
        Assert.Equal("pooled-a", first.GameObject.Name);
        first.Despawn();
        first.Despawn();
        pool.Push(null);
        // Of three pushes only the first is accepted: the repeat and the null add one error each
        // and leave a single free object.
        Assert.Equal(1, pool.FreeCount);
        Assert.Equal(2, _rig.Log.Errors.Count);
        Assert.Same(first, pool.Get());
        // The spawn action runs for reused objects too: once for the fresh copy and once for the
        // same object taken again.
        Assert.Equal(2, spawned);
    }

    [Fact]
    public void A_keyed_pool_logs_two_lines_for_an_unknown_key_and_parks_pushed_objects_under_T_pool()
    {
        var pool = new MultiPool<Pooled, string>(_rig.Loop.Log);
        Assert.Null(pool.Get("x"));
        // One failed Get logs twice, first for the missing registration and then for the spawn
        // that could not happen.
        Assert.Equal(["[Pool<Pooled, String>] No registered source object at key x!", "[Pool<T, TKey>] Can't spawn 'x': source object is null!"],
            _rig.Log.Errors);
        _rig.Log.Clear();
        pool.RegisterSourceObject(null);
        pool.Push(null);
        Assert.Equal(["[Pool<T, TKey>] Can't register NULL source object!", "[Pool<T, TKey>] Can't push NULL!"], _rig.Log.Errors);

        pool.RegisterSourceObject(Source("x"));
        var obj = pool.Get("x")!;
        Assert.Equal("x", obj.Key);
        obj.Despawn();
        Assert.Equal("T_pool", obj.GameObject.Parent?.Name);
        Assert.Same(obj, pool.Get("x"));
    }
}

public class SaverTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so stored keys do not leak
    /// from one case to the next.
    /// </summary>
    private readonly InMemoryPreferences _prefs = new();

    [Fact]
    public void Dates_load_back_equal_and_bad_text_loads_as_the_minimum()
    {
        // The seven extra ticks are 700 nanoseconds, which a format limited to milliseconds would
        // lose. ToBinary keeps them, and the Kind as well.
        var when = new DateTime(2026, 12, 26, 17, 3, 50, DateTimeKind.Utc).AddTicks(7);
        DateTimeSaver.Save("d", when, _prefs);
        Assert.Equal(when.ToBinary().ToString(), _prefs.GetString("d"));
        Assert.True(DateTimeSaver.TryLoad("d", out var loaded, _prefs));
        Assert.Equal(when, loaded);
        Assert.Equal(DateTimeKind.Utc, loaded.Kind);

        // The last value does parse as a long, but its tick part lies beyond what DateTime can
        // hold, so a successful number parse is not enough.
        foreach (var bad in new[] { "", "soon", "12.5", long.MaxValue.ToString() })
        {
            _prefs.SetString("d", bad);
            Assert.False(DateTimeSaver.TryLoad("d", out var none, _prefs));
            Assert.Equal(DateTime.MinValue, none);
        }
        DateTimeSaver.Delete("d", _prefs);
        Assert.False(_prefs.HasKey("d"));
    }

    /// <summary>
    /// A stored 0 and a missing key both return false; only the out value tells them apart, 0
    /// against -1.
    /// </summary>
    [Theory]
    [InlineData(null, false, -1)]
    [InlineData(0, false, 0)]
    [InlineData(3, true, 3)]
    public void Item_ints_are_true_only_above_0(int? stored, bool loaded, int value)
    {
        if (stored is { } s) ItemSaver.SaveInt("skin", "count", 12, s, _prefs);
        Assert.Equal(loaded, ItemSaver.LoadInt("skin", "count", 12, out var got, _prefs));
        Assert.Equal(value, got);
        // The key puts the number between the two names: "skin", "count" and 12 become
        // "skin_12_count".
        if (stored != null) Assert.True(_prefs.HasKey("skin_12_count"));
    }

    [Fact]
    public void Collections_join_with_the_separator_and_rejected_pieces_become_the_default()
    {
        EnumerableToStringSaver.Save("l", new[] { 1, 2, 3 }, ',', _prefs);
        Assert.Equal("1,2,3", _prefs.GetString("l"));
        // Saving null leaves the earlier text alone, whereas saving an empty collection does write
        // the key.
        EnumerableToStringSaver.Save<int>("l", null, ',', _prefs);
        Assert.Equal("1,2,3", _prefs.GetString("l"));
        EnumerableToStringSaver.Save("e", Array.Empty<int>(), ',', _prefs);
        Assert.True(_prefs.HasKey("e"));
        Assert.Empty(EnumerableToStringSaver.LoadStringedValues("e", ',', _prefs));

        _prefs.SetString("l", "4;x;6");
        Assert.True(EnumerableToStringSaver.TryLoadAsList<int?>("l", ';', out var list, _prefs));
        // A piece that does not parse keeps its place as the element type's default, here null for
        // int?, so positions still match the text.
        Assert.Equal([4, null, 6], list);
        Assert.True(EnumerableToStringSaver.TryLoadAsHashSet<string>("l", ';', out var set, _prefs));
        Assert.Equal(3, set.Count);
        _prefs.SetString("l", "1;1;2");
        Assert.True(EnumerableToStringSaver.TryLoadAsHashSet<int>("l", ';', out var ints, _prefs));
        // Repeated values collapse in the set: "1;1;2" has three pieces but gives two elements.
        Assert.Equal(2, ints.Count);
        // A missing key returns false with an empty array, not null.
        Assert.False(EnumerableToStringSaver.TryLoadAsArray<int>("absent", ';', out var none, _prefs));
        Assert.Empty(none);
    }
}

public class RuntimeAssetCopyTests
{
    public sealed class Tuning : RuntimeAssetCopy<Tuning>
    {
        public int Speed { get; set; }
        public bool Copied { get; private set; }
        /// <summary>
        /// Sets the flag from the creation hook, so Copied shows on which object the hook ran: the
        /// copy and not the asset.
        /// </summary>
        protected override void OnCreateRuntimeInstance() => Copied = true;
    }

    [Fact]
    public void A_runtime_copy_is_a_separate_prefixed_copy()
    {
        var asset = new Tuning { Name = "Fast", Speed = 3 };
        var copy = asset.CreateRuntimeInstance();
        // Changed after copying, so an instance shared with the asset would show up as a Speed of
        // 9 there.
        copy.Speed = 9;
        Assert.Equal(("[RUNTIME] Fast", true), (copy.Name, copy.Copied));
        Assert.Equal((3, false), (asset.Speed, asset.Copied));
    }
}

public class ConnectionTests
{
    /// <summary>
    /// Only the reachability varies; the other members return fixed values to satisfy the
    /// interface.
    /// </summary>
    private sealed class App(NetworkReachability reachability) : IApplication
    {
        public NetworkReachability InternetReachability => reachability;
        public string Version => "1";
        public string OperatingSystem => "test";
        public bool IsMobile => false;
        public bool IsQuitting => false;
        public int SleepTimeout { get; set; }
        public event Action? Quitting { add { } remove { } }
        public void Quit() { }
        public bool OpenUrl(string url) => false;
    }

    /// <summary>
    /// Puts the same host into every address, so it does not matter which of them a connect type
    /// uses. With two dollar signs, single braces are plain JSON and double braces insert values.
    /// </summary>
    private static NetworkConfiguration Config(ConnectType type, string host) =>
        NetworkSettings.Parse($$"""
        { "connectType": "{{type}}", "routerUrl": "http://{{host}}:5080", "clientVersion": "1",
          "debugServer": { "backendProtocol": "http", "backendAddress": "{{host}}", "backendPort": 1, "gameServerAddress": "{{host}}", "gameServerPort": 2, "gameServerHttpPort": 3 },
          "pair": { "backendProtocol": "http", "backendAddress": "{{host}}", "backendPort": 1, "matchMakerAddress": "{{host}}", "matchMakerPort": 2 } }
        """).Configuration;

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, ConnectType.Cluster, "example.org", true)]
    [InlineData(NetworkReachability.NotReachable, ConnectType.Cluster, "example.org", false)]
    [InlineData(NetworkReachability.NotReachable, ConnectType.Cluster, "127.0.0.1", true)]
    [InlineData(NetworkReachability.NotReachable, ConnectType.DebugServer, "localhost", true)]
    [InlineData(NetworkReachability.NotReachable, ConnectType.Pair, "::1", true)]
    [InlineData(NetworkReachability.NotReachable, ConnectType.Standalone, "10.0.0.5", false)]
    public void Connected_when_a_network_is_up_or_the_servers_are_local(NetworkReachability reachability, ConnectType type, string host, bool expected) =>
        Assert.Equal(expected, new InternetConnectionStatusProvider(new App(reachability), Config(type, host)).HasConnection);
}

public class LevelSpriteTests
{
    [Fact]
    public void A_map_without_a_picture_resolves_to_the_default_after_one_error()
    {
        using var rig = new Rig();
        var fallback = new Sprite("fallback", 1, 1, [0, 0, 0, 255]);
        // Started through OnMain and then stepped for a limited number of rounds, so a load that
        // never ends fails the test instead of hanging it.
        var task = rig.OnMain(() => AsyncSpriteLoader.GetLevelSpriteAsync(404, fallback, rig.Loop.Resources, rig.Loop.Log));
        rig.Host.StepUntil(() => task.IsCompleted, 10);
        Assert.Same(fallback, task.Done());
        Assert.Equal(["Loading sprite '404' failed!"], rig.Log.Errors);
    }

    /// <summary>
    /// The file wins over the drawn picture, and the drawn one over the default. A missing file is
    /// silent while a drawn picture can stand in, but is logged when only the default is left; a
    /// broken file is logged either way.
    /// </summary>
    [Theory]
    [InlineData("none", true, "drawn", false)]
    [InlineData("good", true, "file", false)]
    [InlineData("good", false, "file", false)]
    [InlineData("broken", true, "drawn", true)]
    [InlineData("broken", false, "default", true)]
    [InlineData("none", false, "default", true)]
    public void A_map_s_picture_is_its_file_else_the_drawn_one_and_only_a_failed_load_is_an_error(string file, bool hasDrawn, string shown, bool logged)
    {
        using var rig = new Rig();
        Sprite Pixel(string name) => new(name, 1, 1, [0, 0, 0, 255]);
        var sprites = new Dictionary<string, Sprite> { ["file"] = Pixel("file"), ["drawn"] = Pixel("drawn"), ["default"] = Pixel("default") };
        var resources = new OnePicture(file switch { "none" => null, "good" => sprites["file"], _ => OnePicture.Unreadable });

        var task = rig.OnMain(() => AsyncSpriteLoader.GetLevelPictureAsync(7, hasDrawn ? sprites["drawn"] : null, sprites["default"], resources, rig.Loop.Log));
        rig.Host.StepUntil(() => task.IsCompleted, 10);

        Assert.Same(sprites[shown], task.Done());
        Assert.Equal(logged ? ["Loading sprite '7' failed!"] : [], rig.Log.Errors);
    }

    /// <summary>Content with at most "LevelSprites/7.png": a sprite, or a file that does not decode.</summary>
    private sealed class OnePicture(Sprite? picture) : IResources
    {
        /// <summary>
        /// Marks a file that is there but cannot be read: Exists returns true for it while Load
        /// returns null. A null picture means that there is no file.
        /// </summary>
        public static readonly Sprite Unreadable = new("unreadable", 1, 1, [0, 0, 0, 0]);
        private const string File = "LevelSprites/7.png";

        public string ContentRoot => "/nowhere";
        public bool Exists(string path) => picture != null && path == File;
        public T? Load<T>(string path) where T : class => path == File && picture != Unreadable ? picture as T : null;
        public Task<T?> LoadAsync<T>(string path) where T : class => Task.FromResult(Load<T>(path));
    }
}
