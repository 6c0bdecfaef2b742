/*
 * Covers the rating prompt and the Facebook service against scripted and desktop SDKs. RateUsRig
 * wires a real RateUsService and GooglePlayRateUs to fakes for the panel, the match statistics and
 * the application; a test sets the last cycle with Stats.Finish, calls TryShow and then reads the
 * review calls, preferences and analytics events. The Facebook tests start calls on the main
 * thread and, where the SDK answers through the loop, step the host before reading the task.
 */
using Code.App.Services.Platform;
using Code.App.Services.Social;
using Code.App.Services;
using Code.Match.GameFlow;
using Engine;

namespace Game.Tests.Services;

internal sealed class FakeApplication : IApplication
{
    public string Version { get; set; } = "1.4.0";
    public string OperatingSystem { get; set; } = "Android OS 13 / API-33 (TQ3A/123)";
    public bool IsMobile => true;
    public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    public int SleepTimeout { get; set; }
    public bool IsQuitting => false;
    /// <summary>
    /// Empty accessors satisfy the interface without a backing field; handlers added here are
    /// dropped, and Quit raises nothing.
    /// </summary>
    public event Action? Quitting { add { } remove { } }
    public void Quit() { }
    public bool OpenUrl(string url) => false;
}

internal sealed class FakeStats : Game.Tests.Match.StatsDefaults, IGameStatsProvider
{
    public string CycleId = "";
    public string GetLastGameCycleId() => CycleId;
    public GameEndResult LastRoundResult { get; set; }
    public string RateUsReason { get; set; } = "";
    public int RateUsResult { get; set; }

    /// <summary>
    /// Id and result change together, since the prompt looks at both: a cycle with an empty id or
    /// the result None is not counted.
    /// </summary>
    public void Finish(string cycle, GameEndResult result)
    {
        CycleId = cycle;
        LastRoundResult = result;
    }
}

internal sealed class FakePanelOpener : IRateUsPanelOpener
{
    public int Opened;

    public Task Open()
    {
        Opened++;
        return Task.CompletedTask;
    }
}

/// <summary>The rating prompt over the scripted store review, real analytics and in-memory preferences.</summary>
internal sealed class RateUsRig : IDisposable
{
    /// <summary>
    /// The property initialisers have run before this body, so Application, Stats and the started
    /// Analytics exist here. Review must come before Store, and Store before NewService, as each is
    /// passed to the next.
    /// </summary>
    public RateUsRig(string? operatingSystem = null)
    {
        if (operatingSystem != null) Application.OperatingSystem = operatingSystem;
        Review = new ScriptedStoreReview(Rig.Loop.Post);
        // The store and the prompt need each other. The Lazy breaks the circle by reading this
        // local on first use, which must not happen before the last line assigns it. It keeps the
        // prompt made here, even after NewService has put another one in Service.
        RateUsService? service = null;
        Store = new GooglePlayRateUs(Review, Stats, new Lazy<IRateUsService>(() => service!), Application, Rig.Wall);
        Service = service = NewService();
    }

    public AnalyticsRig Analytics { get; } = Started();
    public Rig Rig => Analytics.Rig;
    public FakeApplication Application { get; } = new();
    public FakeStats Stats { get; } = new();
    public FakePanelOpener Panel { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    /// <summary>
    /// Passed to each RateUsService the rig makes, so a cycle already counted stays known to the
    /// next prompt.
    /// </summary>
    public RateUsCycleMemory Memory { get; } = new();
    public ScriptedStoreReview Review { get; }
    public GooglePlayRateUs Store { get; }
    public RateUsService Service { get; private set; }

    private static AnalyticsRig Started()
    {
        var a = new AnalyticsRig();
        a.Started();
        return a;
    }

    /// <summary>A fresh prompt, as a new visit of the menu scene makes one.</summary>
    public RateUsService NewService() =>
        Service = new RateUsService(Panel, Stats, Analytics.Service, Store, Preferences, Application, Memory);

    /// <summary>Runs TryShow to its end, polling the review flow on the moved wall clock.</summary>
    public void TryShow()
    {
        // Starts on the main thread, then advances at most 20 times by 10, so a flow that does not
        // end fails the assertion with the task status instead of hanging.
        var task = Rig.OnMain(() => Service.TryShow());
        for (var i = 0; i < 20 && !task.IsCompleted; i++) Rig.Advance(10);
        Assert.True(task.IsCompletedSuccessfully, $"TryShow is {task.Status}");
    }

    /// <summary>
    /// True for either route: the panel was opened or the store flow was launched. A request alone
    /// does not count.
    /// </summary>
    public bool Prompted => Panel.Opened > 0 || Review.Calls.Contains("Launch ticket-1");

    public void Dispose() => Analytics.Dispose();
}

public class RateUsTests
{
    /// <summary>
    /// Two losses only raise the counter, kept under the version's own key, to 2. The win then
    /// prompts at once, without a third loss.
    /// </summary>
    [Fact]
    public void Two_lost_cycles_then_a_win_prompt_after_the_win_as_a_new_player()
    {
        using var r = new RateUsRig();
        r.Stats.Finish("c1", GameEndResult.Lose);
        r.TryShow();
        r.Stats.Finish("c2", GameEndResult.Lose);
        r.TryShow();
        Assert.False(r.Prompted);
        Assert.Equal(2, r.Preferences.GetInt("rate_us_app_version_1.4.0"));

        r.Stats.Finish("c3", GameEndResult.Win);
        r.TryShow();
        Assert.Equal("after_win_new_player", r.Stats.RateUsReason);
        Assert.Equal(["Request", "Launch ticket-1"], r.Review.Calls);
        Assert.Equal(0, r.Panel.Opened);
        // The completed store flow reports its own result, and the version is marked shown.
        var e = r.Analytics.Sdk.Events.Single(x => x.Name == "rate_us").Attributes!;
        Assert.Equal(("after_win_new_player", 6, 0, "stars"), ((string)e["show_reason"], (int)e["rate_result"], (int)e["is_feedback_left"], (string)e["rate_mode"]));
        Assert.Equal("1.4.0", r.Preferences.GetString("rate_us_app_version"));
        // The counter is removed once the prompt has been shown; the key without a version suffix
        // now holds the version instead.
        Assert.False(r.Preferences.HasKey("rate_us_app_version_1.4.0"));
    }

    /// <summary>
    /// The third loss prompts. The win of c4 does not, because 1.4.0 is already marked as shown;
    /// under 1.5.0 three new losses prompt again. Each prompt makes two review calls, a request and
    /// a launch, so the count goes 2, 2, 4.
    /// </summary>
    [Fact]
    public void Three_lost_cycles_prompt_once_for_the_version_and_an_update_starts_counting_again()
    {
        using var r = new RateUsRig();
        foreach (var cycle in new[] { "c1", "c2", "c3" })
        {
            r.Stats.Finish(cycle, GameEndResult.Lose);
            r.TryShow();
        }
        Assert.Equal("after_three_games_new_player", r.Stats.RateUsReason);
        Assert.Equal(2, r.Review.Calls.Count);

        r.Stats.Finish("c4", GameEndResult.Win);
        r.TryShow();
        Assert.Equal(2, r.Review.Calls.Count);

        r.Application.Version = "1.5.0";
        foreach (var cycle in new[] { "c5", "c6", "c7" })
        {
            r.Stats.Finish(cycle, GameEndResult.Lose);
            r.TryShow();
        }
        Assert.Equal("after_three_games_new_version", r.Stats.RateUsReason);
        Assert.Equal(4, r.Review.Calls.Count);
    }

    /// <summary>
    /// Three tries on c1, the last through a new prompt that shares Memory and Preferences with the
    /// old one, still leave the counter at 1.
    /// </summary>
    [Fact]
    public void A_cycle_is_counted_once_however_often_the_menu_tries_and_whichever_prompt_instance_asks()
    {
        using var r = new RateUsRig();
        r.Stats.Finish("c1", GameEndResult.Lose);
        r.TryShow();
        r.TryShow();
        // Back to the menu without a new cycle: the scene makes a new prompt.
        r.NewService();
        r.TryShow();
        Assert.Equal(1, r.Preferences.GetInt("rate_us_app_version_1.4.0"));

        // A cycle without a result (left in the lobby) is not counted, nor is an empty id.
        r.Stats.Finish("c2", GameEndResult.None);
        r.TryShow();
        r.Stats.Finish("", GameEndResult.Lose);
        r.TryShow();
        Assert.Equal(1, r.Preferences.GetInt("rate_us_app_version_1.4.0"));
    }

    /// <summary>
    /// The result is -1 when the system is not Android and 0 when it is but no level can be read.
    /// An API- without digits is passed over, so "API-x API-26" gives 26.
    /// </summary>
    [Theory]
    [InlineData("Linux 6.8.0-45-generic #45-Ubuntu SMP", -1)]
    [InlineData("Android OS 4.4 / API-20 (KOT49H)", 20)]
    [InlineData("Android OS 13 / API-33 (TQ3A)", 33)]
    [InlineData("Android API-x API-26", 26)]
    [InlineData("Android API-x", 0)]
    public void The_api_level_is_read_from_the_system_text(string os, int level) =>
        Assert.Equal(level, GooglePlayRateUs.GetAndroidApiLevel(os));

    /// <summary>
    /// The last number tells how far the store flow got: 0 when the system rules it out (not
    /// Android, or API level 20), 1 when the request fails, 2 when the launch fails. In the first
    /// two rows the queued codes are left unused.
    /// </summary>
    [Theory]
    [InlineData("Linux 6.8.0-45-generic", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0)]
    [InlineData("Android OS 4.4 / API-20", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0)]
    [InlineData("Android OS 13 / API-33", ReviewErrorCode.InternalError, ReviewErrorCode.NoError, 1)]
    [InlineData("Android OS 13 / API-33", ReviewErrorCode.NoError, ReviewErrorCode.InternalError, 2)]
    public void Without_a_usable_store_review_the_panel_opens_instead(string os, ReviewErrorCode request, ReviewErrorCode launch, int storeCalls)
    {
        using var r = new RateUsRig(os);
        r.Review.RequestErrors.Enqueue(request);
        r.Review.LaunchErrors.Enqueue(launch);
        r.Stats.Finish("c1", GameEndResult.Win);
        r.TryShow();
        Assert.Equal(1, r.Panel.Opened);
        Assert.Equal(storeCalls, r.Review.Calls.Count);
        // Opening the panel marks the version as shown, just as the store flow does, but no
        // rate_us event has been sent: the panel is open and not yet answered.
        Assert.Equal("1.4.0", r.Preferences.GetString("rate_us_app_version"));
        Assert.DoesNotContain(r.Analytics.Sdk.Events, e => e.Name == "rate_us");
    }

    [Fact]
    public void The_desktop_store_review_reports_not_available()
    {
        using var rig = new Rig();
        var review = new DesktopStoreReview(rig.Loop.Post);
        var request = rig.OnMain(review.RequestReviewFlow);
        // The answer is posted to the loop, so it stays pending until the next step.
        Assert.False(request.IsDone);
        rig.Host.Step();
        Assert.Equal((true, ReviewErrorCode.NotAvailable), (request.IsDone, request.Error));
    }
}

public class FaceBookServiceTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialise_completes_on_a_later_frame_with_the_real_state(bool succeeds)
    {
        using var rig = new Rig();
        var sdk = new ScriptedSocialSdk(rig.Loop.Post) { InitSucceeds = succeeds };
        var service = new FaceBookService(sdk, new EngineLog(rig.Log));
        var init = rig.OnMain(service.Initialize);
        Assert.False(init.IsCompleted);
        rig.Host.Step();
        Assert.Equal(succeeds, init.Done());
        Assert.Equal(succeeds, service.IsInitialized);
        // After success a repeated call is complete at once, with no further step. After a failure
        // it is pending again, so the failure is not kept as a final answer.
        Assert.True(rig.OnMain(service.Initialize).IsCompleted == succeeds);
    }

    /// <summary>
    /// The first Init goes to the SDK directly, the second through the service while the first is
    /// still running. One step ends both, and the scripted SDK's call list must show a single Init.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_caller_joins_the_running_initialisation_and_both_hear_its_end(bool desktop)
    {
        using var rig = new Rig();
        var scripted = new ScriptedSocialSdk(rig.Loop.Post);
        ISocialSdk sdk = desktop ? new DesktopSocialSdk(rig.Loop.Post) : scripted;
        var completed = new List<string>();
        rig.OnMain(() => sdk.Init(() => completed.Add("first"), _ => { }));
        var second = rig.OnMain(new FaceBookService(sdk, new EngineLog(rig.Log)).Initialize);
        rig.Host.Step();

        Assert.Equal(["first"], completed);
        Assert.True(second.Done());
        if (!desktop) Assert.Equal(["Init"], scripted.Calls);
    }

    [Fact]
    public void The_hide_game_callback_completes_initialisation_too()
    {
        using var rig = new Rig();
        // With automatic completion off, HideGame is what ends the task. The SDK is not
        // initialised at that moment, hence the result false and "INITED: False" in the log.
        var sdk = new ScriptedSocialSdk(rig.Loop.Post) { AutoCompleteInit = false };
        var service = new FaceBookService(sdk, new EngineLog(rig.Log));
        var init = rig.OnMain(service.Initialize);
        sdk.HideGame(false);
        Assert.False(init.Done());
        Assert.Contains("FACEBOOK ENGINE HIDDEN: False, INITED: False", rig.Log.Errors);
    }

    [Fact]
    public void Login_asks_three_read_permissions_and_maps_errors_cancellation_and_success()
    {
        using var rig = new Rig();
        var sdk = new ScriptedSocialSdk(rig.Loop.Post);
        var service = new FaceBookService(sdk, new EngineLog(rig.Log));
        // Results are used in queue order, one for each SDK log-in. The arguments are the error
        // text, the cancelled flag and the user id.
        sdk.QueueLogin(new SocialLoginResult("boom", false, null));
        sdk.QueueLogin(new SocialLoginResult(null, true, null));
        sdk.QueueLogin(new SocialLoginResult(null, false, "u-42"));

        Task<Zun.Core.Result> Login()
        {
            var t = rig.OnMain(service.Login);
            rig.Host.Step();
            return t;
        }

        var error = Login().Done();
        Assert.Equal((false, "boom"), (error.success, error.message));
        var cancelled = Login().Done();
        Assert.Equal((false, "Cancelled"), (cancelled.success, cancelled.message));
        Assert.Equal(["public_profile", "email", "user_friends"], sdk.LastPermissions);
        var ok = Login().Done();
        Assert.True(ok.success);
        Assert.Equal("u-42", service.UserId);
        Assert.Contains("[]Logged in. UserId: u-42", rig.Log.Errors);

        // Logged in already: no second SDK log-in.
        Assert.True(rig.OnMain(service.Login).Done().success);
        // The fourth Login is answered from the logged-in state: no step is run and no result is
        // queued for it, so the count stays at 3 for the error, the cancellation and the success.
        Assert.Equal(3, sdk.Calls.Count(c => c == "LogIn"));
        service.Logout();
        Assert.False(service.IsLoggedIn);
    }

    /// <summary>
    /// Initialisation succeeds on the desktop; only the log-in is refused, as a failed result with
    /// a message rather than an exception.
    /// </summary>
    [Fact]
    public void On_the_desktop_login_is_not_available_offline()
    {
        using var rig = new Rig();
        var service = new FaceBookService(new DesktopSocialSdk(rig.Loop.Post), new EngineLog(rig.Log));
        var init = rig.OnMain(service.Initialize);
        rig.Host.Step();
        Assert.True(init.Done());
        var login = rig.OnMain(service.Login);
        rig.Host.Step();
        Assert.Equal((false, "not available offline"), (login.Done().success, login.Done().message));
    }
}
