/*
 * Covers what the engine reads from and writes to the outside world: the preferences file, content
 * resources, addresses handed to the system, quitting, and the log file. Each test case works in
 * its own temporary folder, which the constructor creates and Dispose deletes. The preferences
 * tests write through one store and read through a new one on the same path, so they see what
 * reached the disk and not what was in memory. The shared sink receives what the stores log
 * through _log, while tests with a headless host read that host's own log.
 */
namespace Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases from seeing
    /// each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _sink = new();
    private readonly EngineLog _log;

    public StorageTests()
    {
        Directory.CreateDirectory(_dir);
        _log = new EngineLog(_sink);
    }

    public void Dispose()
    {
        // A background preferences write may still be finishing.
        for (var attempt = 0; ; attempt++)
        {
            // Retries 50 times with 20 ms between, about one second in all. After that the filter
            // no longer matches and the exception goes through.
            try
            {
                Directory.Delete(_dir, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                // Clean-up only (the test has passed or failed by now): the store's last write lets go of its file.
                Thread.Sleep(20);
            }
        }
    }

    [Fact]
    public void Preferences_survive_a_restart_with_their_types_and_defaults()
    {
        var path = Path.Combine(_dir, "game", "preferences.json");
        var first = new FilePreferences(path, _log);
        first.SetInt("gdpr_accepted", 1);
        first.SetFloat("master_volume_opt", 0.25f);
        // JSON has no number for NaN, so the store needs another form for it, and the check below
        // needs IsNaN because NaN does not equal itself.
        first.SetFloat("odd", float.NaN);
        first.SetString("GuestId", "abc \"quoted\" ü");
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        // Written by the store itself, without any flush from the caller.
        Eventually.Until(() => File.Exists(path) && new FilePreferences(path, _log) is var p
            && p.GetString("GuestId") == "abc \"quoted\" ü" && !p.HasKey("gone"));
        // Changes the value after the background write has been seen, so the second store reads 2
        // only if Dispose writes what is pending.
        first.SetInt("gdpr_accepted", 2);
        first.Dispose(); // the end of the run writes what is left
        var second = new FilePreferences(path, _log);

        Assert.Equal(2, second.GetInt("gdpr_accepted"));
        Assert.Equal(0.25f, second.GetFloat("master_volume_opt"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("abc \"quoted\" ü", second.GetString("GuestId"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(7, second.GetInt("missing", 7));
        Assert.Equal("d", second.GetString("missing", "d"));
        // A single file in the folder means that saving leaves no temporary file behind.
        Assert.Equal(["preferences.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // Has to come before the mistyped reads below, which add a log line.
        Assert.Empty(_sink.Lines);
        Assert.Equal(7, second.GetInt("GuestId", 7)); // a key of another type reads as the default
        // Reads the same key again to show that the mismatch is logged only once.
        Assert.Equal(7, second.GetInt("GuestId", 7));
        Assert.Contains("'GuestId' holds a string, not an int", Assert.Single(_sink.Lines).Message);
        Assert.Equal("abc \"quoted\" ü", second.GetString("GuestId")); // and is kept
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path)); // it holds the guest id
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"int\":\"text\"}}")]
    [InlineData("")]
    public void A_corrupt_preferences_file_loads_as_empty_with_a_log_line_and_is_replaced_on_the_next_change(string content)
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, content);

        // Opening must not throw for any of these contents: broken syntax, a list at the root, an
        // entry whose value does not fit its type, or an empty file.
        var prefs = new FilePreferences(path, _log);

        Assert.False(prefs.HasKey("a"));
        Assert.Contains(_sink.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains(path));
        prefs.SetInt("b", 1);
        // Writes the pending change over the corrupt file, so the new store below can read it.
        prefs.Dispose();
        Assert.Equal(1, new FilePreferences(path, _log).GetInt("b"));
    }

    [Theory]
    [InlineData("{\"GuestId\":{\"int\":5},\"b\":{\"int\":1}}", "holds an int, not a string")]
    [InlineData("{\"GuestId\":5,\"b\":{\"int\":1}}", "'GuestId' could not be read")]
    [InlineData("{\"GuestId\":{\"string\":7},\"b\":{\"int\":1}}", "'GuestId' could not be read")]
    [InlineData("{\"GuestId\":{\"int\":1,\"string\":\"x\"},\"b\":{\"int\":1}}", "'GuestId' could not be read")]
    public void A_wrong_typed_entry_reads_as_the_default_with_one_log_line_and_the_others_stay(string content, string line)
    {
        if (OperatingSystem.IsWindows()) return; // the owner-only mode is a Unix one
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, content);
        // This is mode 644: the owner reads and writes, the group and others may read. The last
        // assertion expects 600, although the test sets no preference, so opening the store must
        // tighten it.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        var prefs = new FilePreferences(path, _log);

        Assert.Equal("", prefs.GetString("GuestId"));
        // The second read must add no second line, which Assert.Single checks below.
        Assert.Equal("", prefs.GetString("GuestId"));
        Assert.Equal(1, prefs.GetInt("b"));
        Assert.Contains(line, Assert.Single(_sink.Lines, l => l.Severity == LogSeverity.Warning).Message);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path)); // an older world-readable file is closed
    }

    [Fact]
    public void The_default_preferences_path_follows_the_xdg_configuration_folder()
    {
        // The variable belongs to the whole process, so the finally block puts the old value back.
        // A null value removes it again.
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "party", "preferences.json"), FilePreferences.DefaultPath("party"));
            // A relative value is ignored, and the default path is then built from something else.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.DoesNotContain("relative", FilePreferences.DefaultPath("party"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }

    public sealed class Asset
    {
        /// <summary>
        /// A public field, while Values is a property: loading and cloning must both handle the two
        /// kinds.
        /// </summary>
        public string Name = "";
        public List<int> Values { get; set; } = [];
    }

    [Fact]
    public async Task Resources_load_text_bytes_and_data_assets_from_the_content_folder()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        File.WriteAllText(Path.Combine(content, "hello.txt"), "hi");
        // The lower-case key, the field it maps to and the trailing comma must all be accepted for
        // the asset to load.
        File.WriteAllText(Path.Combine(content, "config", "asset.json"), "{ \"name\": \"net\", \"Values\": [1, 2], }");
        File.WriteAllText(Path.Combine(content, "config", "broken.json"), "{");
        // This file really exists, so the null results for it below come from refusing the path
        // and not from a missing file.
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "secret");
        using var host = Headless.Create(out var log, new EngineOptions { ContentRoot = content });
        var resources = host.Loop.Resources;

        Assert.Equal("hi", resources.Load<string>("hello.txt"));
        Assert.Equal("hi", resources.Load<string>("hello"));
        Assert.Equal("hi"u8.ToArray(), resources.Load<byte[]>("hello.txt"));
        var asset = resources.Load<Asset>("config/asset")!;
        Assert.Equal("net", asset.Name);
        Assert.Equal([1, 2], asset.Values);
        // With and without the extension the name leads to one shared instance, so changing a
        // loaded asset changes it for everyone who loads it.
        Assert.Same(asset, resources.Load<Asset>("config/asset.json"));
        Assert.Null(resources.Load<string>("missing"));
        Assert.Null(resources.Load<string>("../outside.txt"));
        Assert.Null(resources.Load<string>(Path.Combine(_dir, "outside.txt")));
        Assert.Null(resources.Load<Asset>("config/broken"));
        Assert.True(log.Contains("config/broken"));

        // The clone must have its own list: adding 3 to the copy leaves the loaded asset at 1 and
        // 2.
        var copy = DataAsset.Clone(asset);
        copy.Values.Add(3);
        Assert.Equal("net", copy.Name);
        Assert.Equal([1, 2], asset.Values);

        var later = resources.LoadAsync<string>("hello");
        Assert.False(later.IsCompleted);
        // The load completes during a step. Awaiting before it would wait for a frame that never
        // comes.
        host.Step();
        Assert.Equal("hi", await later);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void Resources_refuse_paths_leaving_the_content_folder_whatever_the_root_looks_like(string rootSuffix)
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        File.WriteAllText(Path.Combine(content, "hello.txt"), "hi");
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "secret");
        // Runs with and without a slash at the end of the root; the same paths must be accepted
        // and refused in both cases.
        using var host = Headless.Create(out _, new EngineOptions { ContentRoot = content + rootSuffix });
        var resources = host.Loop.Resources;

        Assert.Equal("hi", resources.Load<string>("hello"));
        // Going up is allowed while the result stays inside: this resolves to hello.txt in the
        // root, whereas "config/../../outside.txt" ends one level above it.
        Assert.Equal("hi", resources.Load<string>("config/../hello.txt"));
        foreach (var refused in new[] { "../outside.txt", "config/../../outside.txt", Path.Combine(_dir, "outside.txt"), "hello\0.txt", "", "." })
        {
            Assert.Null(resources.Load<string>(refused));
            Assert.False(resources.Exists(refused));
        }
    }

    [Theory]
    [InlineData("https://example.org/store?id=1&x=2", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\"; rm -rf ~", true)] // reaches the handler as one escaped argument
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Open_url_passes_only_https_and_mailto_to_the_system_handler(string url, bool opened)
    {
        using var host = Headless.Create(out var log);
        var launched = new List<string>();
        // Replaces the real launcher, so the test opens nothing and can look at the exact text
        // that would be passed on.
        host.Loop.Application.Launcher = launched.Add;

        Assert.Equal(opened, host.Loop.Application.OpenUrl(url));

        Assert.Equal(opened ? 1 : 0, launched.Count);
        // Matters for the accepted address that contains a quote: it is launched, but the quote
        // must have been escaped on the way.
        if (opened) Assert.DoesNotContain('"', launched[0]);
        else Assert.True(log.Contains("Refused"));
    }

    [Fact]
    public void Open_url_on_unix_hands_the_address_to_the_desktop_opener_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        const string url = "https://example.org/a%20b?x=1&y=2";

        var info = Engine.Application.LaunchInfo(url);

        // With no shell in between and the address in ArgumentList, characters such as & reach the
        // opener unchanged.
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal([url], info.ArgumentList);
    }

    [Fact]
    public void Application_reports_the_desktop_and_quitting_raises_the_event_once_then_destroys_everything()
    {
        // Has no using, because the test disposes the host itself and does it twice.
        var host = Headless.Create(out _, new EngineOptions { Version = "1.2.3" });
        var app = host.Loop.Application;
        var journal = new List<string>();
        // Added first, so the "quit" line shows that a throwing handler does not stop the next
        // one.
        app.Quitting += () => throw new InvalidOperationException("quit boom");
        app.Quitting += () => journal.Add("quit");
        var kept = host.Loop.CreateObject("kept");
        kept.DontDestroyOnLoad();
        kept.AddComponent<Probe>().Journal = journal;

        Assert.Equal("1.2.3", app.Version);
        Assert.False(app.IsMobile);
        Assert.False(string.IsNullOrEmpty(app.OperatingSystem));
        app.SleepTimeout = Application.NeverSleep;
        app.Quit();
        Assert.True(app.QuitRequested);
        host.Dispose();
        // The second call must change nothing: the journal below holds one quit line and one
        // destroy line.
        host.Dispose();

        Assert.Equal(["quit", "kept:disable", "kept:destroy"], journal.Where(e => !e.EndsWith("create") && !e.EndsWith("enable")));
        Assert.True(app.IsQuitting);
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void The_file_log_sink_keeps_every_level_and_sets_an_oversized_old_log_aside()
    {
        var path = Path.Combine(_dir, "logs", "engine.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 100 bytes against a limit of 50, so opening the sink must move this file to the ".1"
        // name and start a new one.
        File.WriteAllText(path, new string('x', 100));
        // The block closes the file before it is read back below.
        using (var file = new FileLogSink(path, maxBytes: 50))
        {
            var log = new EngineLog(file, _sink);
            log.Info("plain");
            log.Warning("careful");
            log.Error("broken");
        }

        var lines = File.ReadAllLines(path);
        // Three lines, one for each call, so nothing of the old content is left in the new file.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" plain", lines[0]);
        Assert.EndsWith("[warning] careful", lines[1]);
        Assert.EndsWith("[error] broken", lines[2]);
        // The second sink received the same three messages, but only the error counts as one.
        Assert.Equal(["broken"], _sink.Errors);
        Assert.Equal(100, new FileInfo(path + ".1").Length); // the oversized old log is kept aside
    }
}
