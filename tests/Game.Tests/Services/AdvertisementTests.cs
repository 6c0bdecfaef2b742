/*
 * Tests the advertisement manager, its rewarded module and the banner component against a scripted
 * advertisement SDK, with real analytics running over a scripted analytics SDK. A test queues the
 * outcome of a load or show, starts the call on the loop, then steps frames so that the callbacks
 * the SDK posts can run, and checks the result, the calls recorded by the SDK and the analytics
 * events. Two clocks matter: Host.Step moves game time, which the interstitial interval follows,
 * while Rig.Advance also moves the wall clock, which load retries and the banner delay follow.
 * Outcomes must be queued before the load or show that is to use them.
 */
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.Tools;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;

namespace Game.Tests.Services;

internal sealed class FakeGlobals : IGlobalParameterProvider
{
    /// <summary>
    /// Values are boxed, and the cast in GetParameter unboxes them, so each must have exactly the
    /// type the caller asks for: 30 can be read as int, but reading it as float throws. A missing
    /// name gives the default of the type.
    /// </summary>
    public readonly Dictionary<string, object> Values = new() { ["AdsAvailabilityInterval"] = 30, ["IsAdBannerOn"] = true };

    public T GetParameter<T>(string parameterName) => Values.TryGetValue(parameterName, out var v) ? (T)v : default!;
}

internal sealed class FakeConnection : IInternetConnectionStatusProvider
{
    public bool HasConnection { get; set; } = true;
}

/// <summary>An advertisement manager over the scripted SDK, with real analytics over a scripted analytics SDK.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// Shared by the tests as the base settings; a test that needs a variation derives a copy using
    /// "with".
    /// </summary>
    public static readonly AdvertisementSettings Settings = new()
    {
        RewardedUnitId = "rw", InterstitialUnitId = "in", BannerUnitId = "bn", SdkKey = "key-from-settings", UserId = "u-7",
    };

    /// <summary>
    /// Analytics must be assigned first, because Rig is reached through it. It is also started
    /// here, so events the manager reports have a module to go to.
    /// </summary>
    public AdsRig(AdvertisementSettings? settings = null)
    {
        Analytics = new AnalyticsRig();
        Analytics.Started();
        Sdk = new ScriptedAdMediationSdk(Rig.Loop.Post);
        Init = new AppLovinSdkInit(Sdk, settings ?? Settings);
        Manager = new ApplovinAdManager(Init, Sdk, settings ?? Settings, Analytics.Service, Connection, Globals, Rig.Time, Rig.Wall,
            new EngineLog(Rig.Log));
    }

    public AnalyticsRig Analytics { get; }
    public Rig Rig => Analytics.Rig;
    public ScriptedAdMediationSdk Sdk { get; }
    public AppLovinSdkInit Init { get; }
    public ApplovinAdManager Manager { get; }
    public FakeGlobals Globals { get; } = new();
    public FakeConnection Connection { get; } = new();

    /// <summary>
    /// Evaluated on each read, so it reflects the events sent up to that moment. It expects each
    /// matching event to carry a "result" attribute that is a string.
    /// </summary>
    public IEnumerable<string> Results(string eventName) =>
        Analytics.Sdk.Events.Where(e => e.Name == eventName).Select(e => (string)e.Attributes!["result"]);

    /// <summary>
    /// One "name result" string per event in the order sent, for example "video_ads_started fail".
    /// </summary>
    public IEnumerable<string> Sequence => Analytics.Sdk.Events.Select(e => $"{e.Name} {e.Attributes!["result"]}");

    /// <summary>
    /// OnMain already runs one frame; two more let the callbacks posted by the SDK, and the loads
    /// that follow them, come through. Done fails the test if initialisation is still pending by
    /// then.
    /// </summary>
    public ApplovinAdManager Initialized()
    {
        var init = Rig.OnMain(() => Manager.Initialize());
        Rig.Host.Step();
        Rig.Host.Step();
        Assert.True(init.Done());
        return Manager;
    }

    /// <summary>
    /// Returns the task unawaited after one frame, so the caller can check that the show is still
    /// pending and then step to its outcome.
    /// </summary>
    public Task<AppLovinVideoShowResult> Show(string? adId, string placement = AdPlacements.DebtPay) =>
        Rig.OnMain(() => Manager.TryShowAd(adId, placement));

    public void Dispose() => Analytics.Dispose();
}

public class AdvertisementTests
{
    [Fact]
    public void Initialisation_passes_key_and_user_from_settings_loads_both_units_and_creates_the_banner()
    {
        using var ads = new AdsRig();
        ads.Initialized();
        Assert.Equal(("key-from-settings", "u-7"), (ads.Sdk.SdkKey, ads.Sdk.UserId));
        Assert.DoesNotContain("ShowMediationDebugger", ads.Sdk.Calls);
        // The whole list is compared, so the order counts too: key and user go in before
        // Initialize, and the loads and the banner come after it.
        Assert.Equal(["SetSdkKey", "SetUserId", "Initialize", "Load Rewarded rw", "Load Interstitial in", "CreateBanner bn TopCenter"], ads.Sdk.Calls);
        Assert.True(ads.Manager.IsReady("rw"));

        using var debug = new AdsRig(AdsRig.Settings with { MediationDebugger = true });
        debug.Initialized();
        Assert.Contains("ShowMediationDebugger", debug.Sdk.Calls);
    }

    [Fact]
    public void Without_its_start_up_object_the_manager_answers_false_and_shows_nothing()
    {
        // Only the start-up object is missing; the rest comes from a working rig. A separate log
        // keeps this manager's error apart from the rig's.
        using var ads = new AdsRig();
        var log = new CapturingLogSink();
        var manager = new ApplovinAdManager(null, ads.Sdk, AdsRig.Settings, ads.Analytics.Service, ads.Connection, ads.Globals,
            ads.Rig.Time, ads.Rig.Wall, new EngineLog(log));
        Assert.False(manager.Initialize().Done());
        Assert.Contains("AppLovinSdkInit is not set in config!", log.Errors);
        Assert.False(manager.IsReady("rw"));
    }

    [Theory]
    [InlineData(null, "unknown")]
    [InlineData("rw", "rewarded")]
    [InlineData("in", "interstitial")]
    [InlineData("other", "unknown")]
    public void Not_ready_gives_video_is_not_loaded_with_one_availability_event(string? adId, string adType)
    {
        using var ads = new AdsRig();
        // Holding the load keeps "rw" from becoming ready. "in" is not ready for another reason:
        // its 30-second interval has only just begun.
        ads.Sdk.QueueLoad(AdKind.Rewarded, ScriptedLoadOutcome.Hold);
        ads.Initialized();
        ads.Connection.HasConnection = false;
        Assert.Equal(AppLovinVideoShowResult.VideoIsNotLoaded, ads.Show(adId).Done());
        // Single proves that a refused show stops at the availability event and never reports a
        // start.
        var e = Assert.Single(ads.Analytics.Sdk.Events);
        Assert.Equal("video_ads_available", e.Name);
        Assert.Equal(adType, e.Attributes!["ad_type"]);
        Assert.Equal("VideoIsNotLoaded", e.Attributes["result"]);
        Assert.Equal("debt_pay", e.Attributes["placement"]);
        Assert.Equal(false, e.Attributes["connection"]);
    }

    [Theory]
    [InlineData(ScriptedShow.Watched, AppLovinVideoShowResult.SuccessfullyFinished, "video_ads_watch watched")]
    [InlineData(ScriptedShow.ClosedEarly, AppLovinVideoShowResult.CanceledByUser, "video_ads_watch canceled")]
    public void A_rewarded_show_reports_its_outcome_and_event_sequence(ScriptedShow show, AppLovinVideoShowResult expected, string last)
    {
        using var ads = new AdsRig();
        ads.Initialized();
        ads.Sdk.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(show));
        var result = ads.Show("rw");
        // The outcome comes through a callback on a later frame, so the task is still open after
        // the frame that started it.
        Assert.False(result.IsCompleted);
        ads.Rig.Host.Step();
        Assert.Equal(expected, result.Done());
        Assert.Equal(["video_ads_available success", "video_ads_started start", last], ads.Sequence);
        Assert.All(ads.Analytics.Sdk.Events, e => Assert.Equal("rewarded", e.Attributes!["ad_type"]));
        // The hidden advertisement reloads.
        Assert.Equal(2, ads.Sdk.Calls.Count(c => c == "Load Rewarded rw"));
    }

    /// <summary>
    /// The codes are those the SDK passes when a display fails. Each row fixes one translation, and
    /// in each case the sequence ends with the failed start, with no watch event.
    /// </summary>
    [Theory]
    [InlineData(-1009, AppLovinVideoShowResult.NoNetwork)]
    [InlineData(204, AppLovinVideoShowResult.NoFill)]
    [InlineData(-5001, AppLovinVideoShowResult.AdLoadFailed)]
    [InlineData(-1000, AppLovinVideoShowResult.NetworkError)]
    [InlineData(-1001, AppLovinVideoShowResult.NetworkTimeout)]
    [InlineData(-23, AppLovinVideoShowResult.FullscreenAdAlreadyShowing)]
    [InlineData(-24, AppLovinVideoShowResult.FullscreenAdNotReady)]
    [InlineData(-5601, AppLovinVideoShowResult.NoActivity)]
    [InlineData(-5602, AppLovinVideoShowResult.DontKeepActivitiesEnabled)]
    [InlineData(-1, AppLovinVideoShowResult.UnknownError)]
    public void A_display_failure_maps_its_code_and_reports_a_failed_start(int code, AppLovinVideoShowResult expected)
    {
        using var ads = new AdsRig();
        ads.Initialized();
        ads.Sdk.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.DisplayFailed, code));
        var result = ads.Show("rw");
        ads.Rig.Host.Step();
        Assert.Equal(expected, result.Done());
        Assert.Equal(["video_ads_available success", "video_ads_started fail"], ads.Sequence);
        Assert.Contains($"[Applovin] Rewarded failed to display: {code}", ads.Rig.Log.Errors);
    }

    [Fact]
    public void Load_failures_back_off_2_4_8_16_32_then_64_seconds_on_the_wall_clock()
    {
        using var ads = new AdsRig();
        // Seven failures serve the first load and six retries. The eighth load, made after the
        // second wait of 64 seconds, finds the queue empty and succeeds.
        for (var i = 0; i < 7; i++) ads.Sdk.QueueLoad(AdKind.Rewarded, ScriptedLoadOutcome.Failure(-1000));
        ads.Initialized();
        int Loads() => ads.Sdk.Calls.Count(c => c == "Load Rewarded rw");
        Assert.Equal(1, Loads());

        var waits = new List<int>();
        var waited = 0;
        // Moves the wall clock a second at a time and records how many seconds passed before each
        // new load. The extra frame lets the failure of that load arrive, which starts the next
        // wait. The limit of 400 ends the loop if a retry never comes.
        while (waits.Count < 7 && waited < 400)
        {
            var before = Loads();
            ads.Rig.Advance(1000);
            ads.Rig.Host.Step();
            waited++;
            if (Loads() > before)
            {
                waits.Add(waited);
                waited = 0;
            }
        }
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], waits);
        Assert.Contains("[Applovin] Retry load rewarded ad, delay: 64000", ads.Rig.Log.Errors);
        Assert.Contains("[Applovin] Rewarded ad loading failed: -1000", ads.Rig.Log.Errors);

        // A load that works resets the count: the next failure waits 2 s again.
        ads.Rig.Advance(64000);
        ads.Rig.Host.Step();
        Assert.True(ads.Manager.IsReady("rw"));
        // Queued for the reload that follows the show, not for the show itself, which succeeds.
        // That reload has failed by the time the loads are counted, so one second brings no new
        // load and the second one does.
        ads.Sdk.QueueLoad(AdKind.Rewarded, ScriptedLoadOutcome.Failure(204));
        var show = ads.Show("rw");
        ads.Rig.Host.Step();
        ads.Rig.Host.Step();
        Assert.Equal(AppLovinVideoShowResult.SuccessfullyFinished, show.Done());
        var loads = Loads();
        ads.Rig.Advance(1000);
        Assert.Equal(loads, Loads());
        ads.Rig.Advance(1000);
        ads.Rig.Host.Step();
        Assert.Equal(loads + 1, Loads());
    }

    [Fact]
    public void An_interstitial_waits_the_availability_interval_after_initialisation_and_after_every_show()
    {
        using var ads = new AdsRig();
        ads.Initialized();
        Assert.False(ads.Manager.IsReady("in"));
        // Step moves game time without touching the wall clock. After 29 seconds the 30-second
        // interval is still running; another 1.5 takes it past the end.
        ads.Rig.Host.Step(29f);
        Assert.False(ads.Manager.IsReady("in"));
        ads.Rig.Host.Step(1.5f);
        Assert.True(ads.Manager.IsReady("in"));

        var interstitial = ads.Show("in", AdPlacements.StartButtonPressed);
        ads.Rig.Host.Step();
        Assert.Equal(AppLovinVideoShowResult.SuccessfullyFinished, interstitial.Done());
        Assert.Equal(["video_ads_available success", "video_ads_started start", "video_ads_watch watched"], ads.Sequence);
        ads.Rig.Host.Step();
        Assert.False(ads.Manager.IsReady("in"));

        // A rewarded show restarts the wait too.
        ads.Rig.Host.Step(31f);
        Assert.True(ads.Manager.IsReady("in"));
        var rewarded = ads.Show("rw");
        ads.Rig.Host.Step();
        // Called for its check alone: it fails the test if the rewarded show has not finished.
        rewarded.Done();
        Assert.False(ads.Manager.IsReady("in"));
    }

    [Fact]
    public void A_second_show_while_one_is_pending_is_refused_and_the_first_still_completes()
    {
        using var rig = new Rig();
        var sdk = new ScriptedAdMediationSdk(rig.Loop.Post);
        // The module is built directly, without the manager, so the refusal seen here is the
        // module's own.
        var module = new AppLovinRewardedVideoModule(sdk.Rewarded, "rw", rig.Wall, new EngineLog(rig.Log));
        rig.OnMain(module.Initialize);
        rig.Host.Step();
        sdk.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.NeverCloses));
        var first = rig.OnMain(() => module.Show());
        rig.Host.Step();
        // Another advertisement is loaded while the first is still on screen.
        sdk.TriggerLoaded(AdKind.Rewarded, "rw");
        // With a second advertisement ready, the refusal below can only come from the pending show
        // and not from a missing load.
        Assert.True(module.IsReady());

        Assert.Equal(AppLovinVideoShowResult.FullscreenAdAlreadyShowing, rig.OnMain(() => module.Show()).Done());
        Assert.False(first.IsCompleted);
        // The refused call never reaches the SDK, which has seen one show.
        Assert.Single(sdk.Calls, c => c.StartsWith("Show", StringComparison.Ordinal));

        sdk.TriggerHidden(AdKind.Rewarded, rewarded: true);
        Assert.Equal(AppLovinVideoShowResult.SuccessfullyFinished, first.Done());
    }

    [Fact]
    public void Quitting_mid_show_completes_it_with_application_closed()
    {
        using var ads = new AdsRig();
        ads.Initialized();
        // With this outcome no hide arrives by itself, so only Flush can complete the show.
        ads.Sdk.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.NeverCloses));
        var show = ads.Show("rw");
        ads.Rig.Host.Step();
        Assert.False(show.IsCompleted);
        ads.Rig.OnMain(ads.Manager.Flush);
        ads.Rig.Host.Step();
        Assert.Equal(AppLovinVideoShowResult.ApplicationClosed, show.Done());
        // The interrupted show is reported as a failed start, and no "start" event was sent before
        // it.
        Assert.Equal(["video_ads_available success", "video_ads_started fail"], ads.Sequence);

        // Released callbacks: a late hide changes nothing and reloads nothing.
        var loads = ads.Sdk.Calls.Count;
        ads.Sdk.TriggerHidden(AdKind.Rewarded, rewarded: true);
        ads.Rig.Host.Step();
        Assert.Equal(loads, ads.Sdk.Calls.Count);
    }

    [Fact]
    public void The_rewarded_ready_event_is_raised_on_every_load()
    {
        using var ads = new AdsRig();
        var raised = 0;
        // Subscribed before initialisation so that the first load counts; the second event comes
        // from the reload after the show.
        ads.Manager.RewardedAdIsReadyEvent += () => raised++;
        ads.Initialized();
        ads.Rig.Host.Step();
        Assert.Equal(1, raised);
        ads.Show("rw");
        ads.Rig.Host.Step();
        ads.Rig.Host.Step();
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_banner_follows_the_server_switch_and_a_banner_show_reports_unknown_ad_id()
    {
        using var ads = new AdsRig();
        ads.Initialized();
        // The switch is read at the time of each ShowBanner call, so changing it after
        // initialisation takes effect. Hiding works even while it is off, otherwise a banner
        // already on screen would stay there.
        ads.Globals.Values["IsAdBannerOn"] = false;
        ads.Manager.ShowBanner();
        Assert.Empty(ads.Sdk.BannersShown);
        ads.Globals.Values["IsAdBannerOn"] = true;
        ads.Manager.ShowBanner();
        Assert.Equal(["bn"], ads.Sdk.BannersShown);
        ads.Globals.Values["IsAdBannerOn"] = false;
        ads.Manager.HideBanner();
        Assert.Empty(ads.Sdk.BannersShown);

        ads.Globals.Values["IsAdBannerOn"] = true;
        // The banner's id passes the availability check but belongs to no unit that can be shown
        // as a video, so the show ends at once with a failed start.
        Assert.Equal(AppLovinVideoShowResult.UnknownAdId, ads.Show("bn").Done());
        Assert.Equal(["video_ads_available success", "video_ads_started fail"], ads.Sequence);
    }
}

public class BannerInvokerTests
{
    private sealed class Installer(IApplovinAdManager manager, IPlayerStorage players, TimeProvider wall) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance(manager);
            b.Instance(players);
            b.Instance(wall);
        }
    }

    /// <summary>
    /// Builds a screen carrying the banner component for the given player; null stands for no
    /// profile. The bindings are installed before the component is added, since it gets the
    /// manager, the player storage and the wall clock by injection. The caller owns the returned
    /// rig and must dispose it.
    /// </summary>
    private static (AdsRig Ads, GameObject Screen) Screen(Player? player)
    {
        var ads = new AdsRig();
        ads.Initialized();
        var players = new PlayerStorage();
        players.Set(player);
        ads.Rig.Loop.Injection.Install(new Installer(ads.Manager, players, ads.Rig.Wall));
        var screen = ads.Rig.OnMain(() =>
        {
            var go = ads.Rig.Loop.CreateObject("Screen");
            go.AddComponent<AppLovinBannerInvoker>();
            return go;
        });
        return (ads, screen);
    }

    [Fact]
    public void A_non_paying_player_sees_the_banner_after_the_delay()
    {
        var (ads, _) = Screen(new Player());
        // A deconstructed variable cannot be declared with "using", so a second name for the same
        // rig disposes it.
        using var _ads = ads;
        // Nothing shows at 400 ms and the banner is there at 600 ms, so the delay must end between
        // the two.
        ads.Rig.Advance(400);
        Assert.Empty(ads.Sdk.BannersShown);
        ads.Rig.Advance(200);
        ads.Rig.Host.Step();
        Assert.Equal(["bn"], ads.Sdk.BannersShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_profile_or_a_payer_sees_no_banner(bool payer)
    {
        // Both rows wait 1000 ms, well past the point where a non-paying player would see the
        // banner.
        var (ads, _) = Screen(payer ? new Player { IsPayer = true } : null);
        using var _ads = ads;
        ads.Rig.Advance(1000);
        ads.Rig.Host.Step();
        Assert.Empty(ads.Sdk.BannersShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_that_goes_during_the_delay_never_shows_its_banner(bool destroy)
    {
        var (ads, screen) = Screen(new Player());
        using var _ads = ads;
        ads.Rig.OnMain(() =>
        {
            if (destroy) screen.Destroy();
            else screen.SetActive(false);
        });
        ads.Rig.Host.Step();
        // Leaving hides the banner even though it has not been shown yet.
        Assert.Contains("HideBanner bn", ads.Sdk.Calls);
        ads.Rig.Advance(1000);
        ads.Rig.Host.Step();
        Assert.Empty(ads.Sdk.BannersShown);
        // Stricter than the empty list above, since it also rules out a banner that was shown and
        // then hidden again.
        Assert.DoesNotContain("ShowBanner bn", ads.Sdk.Calls);
    }
}
