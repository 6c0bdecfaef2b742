/*
 * Checks the Localization service against real files and a loopback HTTP server: table loading,
 * lookups, language switching, the device language and machine translation. Load writes a
 * semicolon table into a folder of the test's own, starts the service on a Rig and waits for
 * start-up to end. Translator builds on Load with a server address, an HTTP client and German as
 * the current language. Requests move on through ticks of _frames, so retry timing follows the
 * numbers given to Tick, while replies arrive in real time.
 */
using System.Runtime.CompilerServices;
using System.Net.Http;
using Engine;
using Zun.Services.Localization;

namespace Game.Tests.UiServices;

// The current language and the translator are shared by every Localization in the process: a game booted by a test
// beside these would swap the translator (a reply would go to a translator without an address) or the language.
[CollectionDefinition(nameof(LocalizationTests), DisableParallelization = true)]
public sealed class SharedLocalizationCollection;

[Collection(nameof(LocalizationTests))]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder and no table is
    /// left over from another.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "loc-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _owned = [];
    private readonly FakeFrames _frames = new();

    public LocalizationTests()
    {
        Directory.CreateDirectory(_content);
        // Reset here as well as in Dispose: a language left at "de" by earlier code would break
        // the test that expects "NONE" before any switch.
        Localization.ResetShared();
    }

    public void Dispose()
    {
        Localization.ResetShared();
        foreach (var owned in _owned) owned.Dispose();
        // The folder goes after the rigs that read from it. A delete that fails with an
        // IOException is ignored, so cleanup does not fail a test that passed.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns once start-up has completed, whether it succeeded or not. A null csv writes no file,
    /// which is how a missing table is tested. A second call in the same test overwrites the same
    /// Loc.csv and starts another service beside the first, both registering with the same _frames.
    /// </summary>
    private (Localization Loc, Zun.Core.Result Result, CapturingLogSink Log) Load(string? csv, string? baseAddress = null, HttpClient? client = null)
    {
        if (csv != null) File.WriteAllText(Path.Combine(_content, "Loc.csv"), csv);
        var rig = new Rig(new EngineOptions { ContentRoot = _content });
        _owned.Add(rig);
        var loc = new Localization(rig.Loop.Resources, rig.Loop.Log, _frames, new TranslationSettings { BaseAddress = baseAddress })
        {
            TranslationClient = client,
        };
        Task<Zun.Core.Result> start = null!;
        rig.OnMain(() => start = loc.Initialize());
        // The host is stepped while polling. Blocking on the task instead would leave nobody to
        // run the loop it was started on.
        Eventually.Until(() => start.IsCompleted, "the table read", step: () => rig.Host.Step());
        return (loc, start.Done(), rig.Log);
    }

    private static int Warnings(CapturingLogSink log) => log.Lines.Count(l => l.Severity == LogSeverity.Warning);

    [Fact]
    public void A_table_with_english_and_german_gives_both_languages_in_header_order()
    {
        var (loc, result, log) = Load("KEY;en;de\nhello;Hello;Hallo\n");

        Assert.True(result.success);
        Assert.True(loc.Initialized);
        Assert.Equal(["en", "de"], loc.LanguageCodes);
        Assert.Equal(["en", "de"], loc.GetSupportedLanguages().Select(l => l.Code));
        Assert.Equal("Hallo", loc.Localize("hello", "de"));
        // The one-argument Localize reads the current language, so the switch has to come first;
        // the lookup above names its language and needs none.
        loc.OnLanguageChanged("de");
        Assert.Equal("de", loc.CurrentLanguageCode);
        Assert.Equal("Hallo", loc.Localize("hello"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The rows are, in order: a header without data, an empty file, a file of line breaks only, no
    /// file at all, a header without KEY, and a repeated column. The result message and the logged
    /// text are checked apart because they differ: an empty file returns "No localization! Check
    /// Loc" but logs a CSV parsing failure.
    /// </summary>
    [Theory]
    [InlineData("KEY;en;de\n", "No localization! Check Loc", "[Localization] No localization! Check Loc")]
    [InlineData("", "No localization! Check Loc", "CSV parsing failed or Loc.csv is empty!")]
    [InlineData("\r\n\n", "No localization! Check Loc", "CSV parsing failed or Loc.csv is empty!")]
    [InlineData(null, "No localization! Check Loc", "[Localization] No localization! Check Loc")]
    [InlineData("en;de\nHello;Hallo\n", "Localization table has no KEY column", "has no KEY column")]
    [InlineData("KEY;en;en\nhello;Hello;Hi\n", "Localization table names the column 'en' twice", "names the column 'en' twice")]
    public void A_table_without_usable_rows_fails_start_up_with_its_reason(string? csv, string message, string logged)
    {
        var (loc, result, log) = Load(csv);

        Assert.False(result.success);
        Assert.Equal(message, result.message);
        Assert.False(loc.Initialized);
        Assert.True(log.Contains(logged), string.Join("\n", log.Errors));
    }

    [Fact]
    public void Rows_are_read_by_column_name_with_blank_lines_skipped_extra_cells_ignored_and_short_rows_padded()
    {
        // One table with many irregularities: a byte order mark before the header, KEY as the
        // second column, and line ends of CRLF, CR and LF. The "hello" row has two cells too many;
        // "bye" and "yes" have two cells for three columns, so their "de" text is empty rather
        // than missing.
        var (loc, result, log) = Load("\uFEFFen;KEY;de\r\n\r\nHello;hello;Hallo;extra;more\rBye;bye\n\nYes;yes\n");

        Assert.True(result.success);
        Assert.Equal(["en", "de"], loc.LanguageCodes);
        Assert.Equal("Hallo", loc.Localize("hello", "de"));
        Assert.Equal("Hello", loc.Localize("hello", "en"));
        Assert.Equal("Bye", loc.Localize("bye", "en"));
        Assert.Equal("", loc.Localize("bye", "de"));
        Assert.Equal("", loc.Localize("yes", "de"));
        // "extra" stood in a surplus cell. It must not have become a key, so looking it up gives
        // the missing-key mark.
        Assert.Equal("???extra???", loc.Localize("extra", "en"));
        // One line for both short rows.
        Assert.Single(log.Lines, l => l.Message.Contains("fewer cells than the header"));
    }

    [Fact]
    public void The_shipped_table_holds_the_dialog_titles_and_the_shipped_settings_have_no_address()
    {
        // No ContentRoot is passed here, so the table comes from the default content and not from
        // the test's temporary folder.
        using var rig = new Rig();
        var loc = new Localization(rig.Loop.Resources, rig.Loop.Log, _frames, TranslationSettings.Load(rig.Loop.Resources));
        Task<Zun.Core.Result> start = null!;
        rig.OnMain(() => start = loc.Initialize());
        Eventually.Until(() => start.IsCompleted, "the table read", step: () => rig.Host.Step());

        Assert.True(start.Done().success);
        Assert.Null(TranslationSettings.Load(rig.Loop.Resources).BaseAddress);
        // Needed before the lookups below, which use the current language and would otherwise give
        // "???dialog_info???".
        loc.OnLanguageChanged("en");
        Assert.Equal(["Info", "Warning", "Error"], new[] { "dialog_info", "dialog_warning", "dialog_error" }.Select(loc.Localize));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Lookups_mark_missing_keys_with_one_warning_each_and_the_empty_key_gives_empty_text()
    {
        var (loc, _, log) = Load("KEY;en\nhello;Hello\n");
        loc.OnLanguageChanged("en");

        // The empty key is not treated as a missing one: it gives no question marks and no
        // warning.
        Assert.Equal("", loc.Localize(""));
        Assert.Equal(0, Warnings(log));
        Assert.Equal("???nope???", loc.Localize("nope"));
        Assert.Equal(1, Warnings(log));
        Assert.Contains("[Localization]<color=magenta> No localization for key 'nope'!</color>", log.Lines.Select(l => l.Message));
        // An unknown language marks the key without a warning.
        Assert.Equal("???hello???", loc.Localize("hello", "xx"));
        Assert.Equal(1, Warnings(log));
    }

    [Fact]
    public void Before_any_switch_lookups_use_the_placeholder_and_a_switch_falls_back_to_english_then_none()
    {
        var (loc, _, _) = Load("KEY;en;de\nhello;Hello;Hallo\n");
        var raised = 0;
        loc.CurrentLanguageChangedEvent += () => raised++;

        Assert.Equal("NONE", loc.CurrentLanguageCode);
        Assert.Equal("???hello???", loc.Localize("hello"));

        // "fr" is not a column, so the switch lands on "en" and still raises the event once. The
        // second table below has no "en" either, so the same request ends at "NONE".
        loc.OnLanguageChanged("fr");
        Assert.Equal("en", loc.CurrentLanguageCode);
        Assert.Equal("Hello", loc.Localize("hello"));
        Assert.Equal(1, raised);

        var (other, _, _) = Load("KEY;de\nhello;Hallo\n");
        other.OnLanguageChanged("fr");
        Assert.Equal("NONE", other.CurrentLanguageCode);
        Assert.Equal("???hello???", other.Localize("hello"));
        // The current language is shared by every instance.
        Assert.Equal("NONE", loc.CurrentLanguageCode);
    }

    [Fact]
    public void Formatted_lookups_fill_placeholders_and_a_stray_brace_returns_the_text_unformatted()
    {
        var (loc, _, log) = Load("KEY;en\nwins;{0} wins of {1}\nbroken;Level {0 up\n");
        loc.OnLanguageChanged("en");

        Assert.Equal("3 wins of 5", loc.Localize("wins", [3, 5]));
        // "{0 up" never closes its brace, which string.Format rejects. The caller gets the raw
        // text back, and the one error names the key so that the bad row can be found.
        Assert.Equal("Level {0 up", loc.Localize("broken", [7]));
        Assert.Single(log.Errors, e => e.Contains("'broken'"));
    }

    /// <summary>
    /// Regions are dropped ("de-AT" gives "de") except for Chinese, where the region or script
    /// picks the code: "zh-Hant-HK" gives "zh-TW". The underscore form with an encoding suffix is
    /// read the same way, so "pt_BR.UTF-8" gives "pt". Dutch and an empty culture give no code.
    /// </summary>
    [Theory]
    [InlineData("en-US", true, "en")]
    [InlineData("de-AT", true, "de")]
    [InlineData("zh-TW", true, "zh-TW")]
    [InlineData("zh-Hant-HK", true, "zh-TW")]
    [InlineData("zh-CN", true, "zh-CN")]
    [InlineData("pt_BR.UTF-8", true, "pt")]
    [InlineData("zh_TW.UTF-8", true, "zh-TW")]
    [InlineData("nl-NL", false, null)]
    [InlineData("", false, null)]
    public void The_device_language_comes_from_the_interface_culture(string culture, bool known, string? code)
    {
        // The table has only "en", yet "de-AT" is expected to be known: the answer does not depend
        // on the loaded columns.
        var (loc, _, _) = Load("KEY;en\nhello;Hello\n");
        // Replaces the culture source, so the result does not vary with the machine running the
        // test.
        loc.UiCulture = () => culture;

        // The argument is not what is looked up: the device's own language is.
        Assert.Equal(known, loc.TryGetLanguageCode(DeviceLanguage.Dutch, out var found));
        if (known) Assert.Equal(code, found);
    }

    [Fact]
    public void The_file_loader_reads_a_table_from_disk_and_logs_a_missing_file()
    {
        var (loc, _, log) = Load("KEY;en\nhello;Hello\n");
        var path = Path.Combine(_content, "other.csv");
        File.WriteAllText(path, "KEY;en\r\nbye;Bye\r\n");

        // Rows come back keyed by column name, and a missing file gives an empty result and a log
        // line, not an exception.
        var rows = loc.ExtractFromCSV(path);
        Assert.Equal("bye", Assert.Single(rows)["KEY"]);
        Assert.Empty(loc.ExtractFromCSV(path + ".missing"));
        Assert.True(log.Contains("File not found: '" + path + ".missing'"));
    }

    // Machine translation, against a fake on 127.0.0.1.

    private (Localization Loc, CapturingLogSink Log) Translator(FakeTranslateServer server)
    {
        // Without this, HttpClient's own real-time timeout could end a request; here only game
        // time may decide when one has waited too long.
        var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        _owned.Add(client);
        var (loc, _, log) = Load("KEY;en;de\nhello;Hello;Hallo\n", server.BaseAddress, client);
        // The current language becomes the target of the request, seen as "tl=de" in the expected
        // query.
        loc.OnLanguageChanged("de");
        return (loc, log);
    }

    // Frames on no game time, so only the reply (real time, over 127.0.0.1) moves the translation on.
    private void TickUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") =>
        Eventually.Until(done, what, step: () => _frames.Tick(0f));

    [Fact]
    public async Task A_translation_sends_the_exact_query_and_joins_every_segment_of_the_reply()
    {
        // The translated text is the first item of each segment: "Hallo " and "Welt" join to
        // "Hallo Welt". The second item is the source text and is not used.
        await using var server = new FakeTranslateServer { Reply = """[[["Hallo ","Hello ",null,null,10],["Welt","World",null,null,10]],null,"en"]""" };
        var (loc, log) = Translator(server);
        var got = new List<string>();

        loc.Translate("a b&c", got.Add);
        loc.Translate("second", got.Add);
        // Two texts are waiting but a single updatable is registered: one routine works through
        // the whole queue.
        Assert.Single(_frames.Items);

        TickUntil(() => got.Count == 2);
        Assert.Equal(["Hallo Welt", "Hallo Welt"], got);
        // The text is escaped, so "a b&c" travels as "a%20b%26c"; a raw "&" would cut the query
        // short.
        Assert.Equal("/translate_a/single?client=gtx&sl=auto&tl=de&dt=t&q=a%20b%26c", server.Targets.First());
        Assert.Equal(2, server.Targets.Count);
        // The routine ends once the queue is empty.
        _frames.Tick(0);
        Assert.Empty(_frames.Items);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Covers text that is no JSON, an object instead of an array, an empty array, an empty segment
    /// list, numbers where text belongs, and a string where the segment list belongs. Each must end
    /// in the callback with the input, not in silence.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[]")]
    [InlineData("[[]]")]
    [InlineData("[[[1,2]],null]")]
    [InlineData("[\"x\"]")]
    public async Task A_reply_without_translated_text_gives_back_the_input(string reply)
    {
        await using var server = new FakeTranslateServer { Reply = reply };
        var (loc, log) = Translator(server);
        var got = new List<string>();

        loc.Translate("Hello", got.Add);

        TickUntil(() => got.Count > 0);
        Assert.Equal(["Hello"], got);
        Assert.True(log.Contains("[GoogleTranslation] Google translating json parsing failed!"));
    }

    [Fact]
    public async Task A_silent_server_gets_three_requests_on_game_time_then_the_input_comes_back()
    {
        await using var server = new FakeTranslateServer { Silent = true };
        var (loc, _) = Translator(server);
        var got = new List<string>();

        loc.Translate("Hello", got.Add);
        _frames.Tick(0.5f); // sends
        // The request crosses a real socket, so its arrival is awaited in real time before game
        // time moves on.
        server.WaitForRequests(1);
        // The wait counts from the send, so the 0.5 of the first tick is not part of it. At 2.9
        // nothing is sent again; 0.2 more makes 3.1 and the second request goes out.
        _frames.Tick(2.9f);
        Assert.Single(server.Targets);
        _frames.Tick(0.2f); // 3.1 s after the send: sent again
        server.WaitForRequests(2);
        _frames.Tick(3.1f);
        server.WaitForRequests(3);
        Assert.Empty(got);
        // The third request has now waited 3.1 as well. The attempts are used up, so this tick
        // hands back the input.
        _frames.Tick(3.1f);
        Assert.Equal(["Hello"], got);
        // Game time goes on; the routine has ended (nothing ticks it), so no fourth request can ever be made.
        _frames.Tick(10f);
        _frames.Tick(0f);
        Assert.Empty(_frames.Items);
        Assert.Equal(3, server.Targets.Count);
        Assert.Equal(["Hello"], got);
    }

    [Fact]
    public async Task A_throwing_callback_runs_once_and_the_queue_goes_on()
    {
        await using var server = new FakeTranslateServer { Reply = """[[["Hallo","Hello"]]]""" };
        var (loc, log) = Translator(server);
        var calls = 0;
        var next = new List<string>();

        loc.Translate("Hello", _ => { calls++; throw new InvalidOperationException("boom"); });
        loc.Translate("Hello", next.Add);

        // The second callback can only run if the exception from the first did not end the routine
        // or cause a retry of the first text.
        TickUntil(() => next.Count > 0);
        Assert.Equal(1, calls);
        Assert.Equal(["Hallo"], next);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public async Task An_empty_text_sends_nothing_and_without_an_address_the_input_comes_back_logged_once()
    {
        await using var server = new FakeTranslateServer();
        var (loc, _) = Translator(server);
        // An empty text does not reach its callback, unlike a text that cannot be translated,
        // which comes back unchanged.
        loc.Translate("", _ => Assert.Fail("called"));
        Assert.Empty(_frames.Items);

        var (unset, _, log) = Load("KEY;en\nhello;Hello\n");
        var got = new List<string>();
        // No tick is needed: without an address the callback runs inside Translate and nothing is
        // registered with the frames. Both calls return their input, but the reason is logged for
        // the first one only.
        unset.Translate("Hello", got.Add);
        unset.Translate("Bye", got.Add);
        Assert.Equal(["Hello", "Bye"], got);
        Assert.Single(log.Lines, l => l.Message.Contains("No translation address is set"));
        Assert.Empty(_frames.Items);
        Assert.Empty(server.Targets);
    }

    /// <summary>
    /// Plain http to a host that is not loopback, a scheme other than http even though the host is
    /// loopback, and https with credentials in the address. All three are refused with the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("http://example.org")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("https://user:pw@example.org")]
    public void An_address_that_is_not_https_or_loopback_is_refused(string address)
    {
        var (loc, _, log) = Load("KEY;en\nhello;Hello\n", address);
        var got = new List<string>();

        loc.Translate("Hello", got.Add);

        // A refused address acts like a missing one for the caller: the input comes back at once,
        // without a tick.
        Assert.Equal(["Hello"], got);
        Assert.True(log.Contains("Translation address must be https"));
    }
}
