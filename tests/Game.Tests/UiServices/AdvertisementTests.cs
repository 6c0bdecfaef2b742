/*
 * Tests the advertisement service, from start-up and the daily show counter to results and
 * analytics events, and the rewards wrapper with its cool-down. Hand-driven doubles replace
 * frames, delays, clock, preferences, analytics and the ad module, so time passes only when a test
 * ticks a frame or releases a delay. In the usual path Started initialises the service and
 * releases its wait, Show passes a callback to the module, and the test answers that callback. The
 * next frame tick then delivers the result to the caller and sends the event.
 */
using Code.App.FrameLoop;
using Code.App.Services.Analytics;
using Code.Tools;
using Engine;
using Microsoft.Extensions.Time.Testing;
using Zun.Services.Advertisements;

namespace Game.Tests.UiServices;

internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string Name, Dictionary<string, object> Parameters)> Events = [];
    public Task<bool> Initialize() => Task.FromResult(true);
    /// <summary>
    /// Recorded with an empty dictionary, so the name is kept but States cannot read such an event.
    /// </summary>
    public void ReportEvent(string eventName, bool sendDefaultParameters) => Events.Add((eventName, []));
    public void ReportEvent(string eventName, bool sendDefaultParameters, AnalyticsModuleType moduleType) => Events.Add((eventName, []));
    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, bool sendBuffer) =>
        Events.Add((eventName, new() { [parameter] = value }));
    public void ReportEvent(string eventName, string parameter, object value, bool sendDefaultParameters, AnalyticsModuleType moduleType) =>
        Events.Add((eventName, new() { [parameter] = value }));
    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, bool sendBuffer)
    {
        // The flags are checked inside the call, so an event sent through this overload with other
        // flags throws where it is reported.
        Assert.True(sendDefaultParameters);
        Assert.False(sendBuffer);
        Events.Add((eventName, parameters));
    }
    public void ReportEvent(string eventName, Dictionary<string, object> parameters, bool sendDefaultParameters, AnalyticsModuleType moduleType) =>
        Events.Add((eventName, parameters));
    public void SetDefaultParameter(string parameterName, object value) { }
    public void ClearDefaultParameters() { }
    public void ReportProgressState(string state) { }
    public void ReportProgressError(string step, string errorMessage) { }

    /// <summary>
    /// Expects each recorded event to carry a string under "state". An event without that key makes
    /// this throw.
    /// </summary>
    public string[] States => [.. Events.Select(e => (string)e.Parameters["state"])];
}

/// <summary>Wall-clock delays the test releases by hand.</summary>
internal sealed class ManualDelays : IDelayAwaiter
{
    /// <summary>
    /// Entries stay here after release, so the list shows all delays asked for so far, not just the
    /// open ones.
    /// </summary>
    public readonly List<(int Ms, TaskCompletionSource Done)> Waiting = [];
    public Task Delay(int milliseconds) => Delay(milliseconds, null);
    public Task Delay(int milliseconds, Action? callback)
    {
        // The callback is not called. Code under test learns that the wait is over only through
        // the returned task.
        var done = new TaskCompletionSource();
        Waiting.Add((milliseconds, done));
        return done.Task;
    }
    public void ReleaseAll()
    {
        // Completing a task can run its continuation at once, and that may ask for another delay.
        // Looping over a copy keeps the list free to grow, and a delay added meanwhile stays
        // waiting. TrySetResult passes over entries that were released before.
        foreach (var (_, done) in Waiting.ToArray()) done.TrySetResult();
    }
}

/// <summary>A module that is ready when told and keeps each show's callback for the test to answer.</summary>
internal sealed class ScriptedAdModule : AdModule
{
    public bool Ready = true;
    /// <summary>
    /// In order of the Show calls, so Shows[1] is the second one. Nothing is answered until the
    /// test invokes the callback, which allows late, repeated or foreign-thread results.
    /// </summary>
    public readonly List<(string Placement, Action<ShowResult> Callback)> Shows = [];
    public override AdModuleName Name => AdModuleName.Engine;
    /// <summary>
    /// Reports ready within the call, so this module adds no wait of its own to start-up.
    /// </summary>
    public override void Initialize(IAdvertisementServiceConfig config) => OnInitialized();
    public override bool IsReady(string placementId) => Ready;
    public override void Show(string placementId, Action<ShowResult> callback) => Shows.Add((placementId, callback));
}

public sealed class AdvertisementTests
{
    private readonly CapturingLogSink _log = new();
    private readonly EngineLog _engineLog;
    private readonly FakeFrames _frames = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly ManualDelays _delays = new();
    private readonly InMemoryPreferences _prefs = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 10, 9, 30, 0, TimeSpan.Zero));

    public AdvertisementTests()
    {
        _engineLog = new EngineLog(_log);
        // Makes the local day independent of the machine's time zone, as the daily counter depends
        // on it.
        _clock.SetLocalTimeZone(TimeZoneInfo.Utc);
    }

    private AdvertisementService Service(AdvertisementServiceConfig? config, params AdModule[] modules)
    {
        var service = new AdvertisementService(_frames, _analytics, config, _delays, _prefs, _engineLog, _clock);
        // Modules must be in place before Initialize is called, so they are added here and the
        // caller starts the service.
        service.ExtraModules.AddRange(modules);
        return service;
    }

    private AdvertisementService Started(params AdModule[] modules)
    {
        var service = Service(new AdvertisementServiceConfig(), modules);
        var start = service.Initialize();
        // Must come after Initialize, since only delays already asked for are released. The other
        // way round, the start would stay pending.
        _delays.ReleaseAll();
        Assert.True(start.Done().success);
        return service;
    }

    [Fact]
    public void Disabled_settings_succeed_without_touching_the_counter_or_the_frame_loop()
    {
        var service = Service(new AdvertisementServiceConfig { Disabled = true });

        // Completes although no delay is released, because disabled settings skip the wait.
        Assert.True(service.Initialize().Done().success);

        Assert.True(service.Initialized);
        Assert.False(_prefs.HasKey(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT));
        Assert.False(_prefs.HasKey(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT_RESET_DATE));
        Assert.Equal(0, _frames.Adds);
        Assert.Empty(_delays.Waiting);
    }

    [Fact]
    public void Start_up_without_settings_fails()
    {
        var result = Service(null).Initialize().Done();

        Assert.False(result.success);
        // The failure is returned as a result and also logged, not thrown.
        Assert.Equal("Config is not set!", result.message);
        Assert.Contains("[AdvertisementService] Config is not set!", _log.Errors);
    }

    [Fact]
    public void Start_up_registers_no_shipped_module_waits_two_seconds_then_joins_the_frame_loop()
    {
        using var rig = new Rig();
        var service = Service(AdvertisementServiceConfig.Load(rig.Loop.Resources));
        var start = service.Initialize();

        Assert.False(start.IsCompleted);
        // Exactly one delay of 2000 ms is pending. Until it is released the service is not ready
        // and has not joined the frame loop.
        Assert.Equal(2000, Assert.Single(_delays.Waiting).Ms);
        Assert.False(service.IsReady(AdPlacementIds.APPLOVIN_REWARDED_VIDEO, AdModuleName.Undefined));
        Assert.Equal(0, _frames.Adds);
        _delays.ReleaseAll();

        Assert.True(start.Done().success);
        Assert.Same(service, Assert.Single(_frames.Items));
        // Compares the whole list, so the readiness question asked before the release logged
        // nothing. The later questions add entries, which is why the last check uses Contains.
        Assert.Equal(["Try show not applovin ads! Module: Engine", "Try show not applovin ads! Module: GoogleAdMob"], _log.Errors);
        Assert.False(service.IsReady("Rewarded", AdModuleName.Undefined));
        Assert.False(service.IsReady("Rewarded", AdModuleName.Engine));
        Assert.Contains("[AdvertisementService] Module 'Engine' not found!", _log.Errors);
    }

    [Theory]
    [InlineData(-1, 5, 0)] // yesterday: a new day starts at 0
    [InlineData(0, 5, 5)] // today: the stored count holds
    [InlineData(null, 5, 0)] // never stored
    public void The_daily_counter_restarts_on_a_new_local_day(int? storedDayOffset, int storedCount, int counter)
    {
        // Must be the same day as the fixed clock, or the offsets in the rows above lose their
        // meaning.
        var today = new DateTime(2026, 3, 10);
        // The hour is 20:00 while the clock stands at 09:30, so yesterday's value is only 13.5
        // hours old and must still count as another day. This separates a calendar comparison from
        // a 24-hour one. With a null offset no date is stored.
        if (storedDayOffset is { } offset) DateTimeSaver.Save(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT_RESET_DATE, today.AddDays(offset).AddHours(20), _prefs);
        _prefs.SetInt(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT, storedCount);

        var service = Started();

        Assert.Equal(counter, service.EngineShowsCounter);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(counter, _prefs.GetInt(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT, -1));
        Assert.True(DateTimeSaver.TryLoad(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT_RESET_DATE, out var stored, _prefs));
        // On the same day the stored moment is left as it was, 20:00 included. After a restart of
        // the counter the bare date is written.
        Assert.Equal(storedDayOffset == 0 ? today.AddHours(20) : today, stored);
    }

    [Fact]
    public void A_show_with_no_module_fails_at_once_without_an_event()
    {
        var service = Started();
        var results = new List<ShowResult>();

        // The caller is answered inside Show, without a frame tick, as no module could send a
        // result later.
        service.Show("Rewarded", results.Add);

        Assert.Equal([ShowResult.Failed], results);
        Assert.Empty(_analytics.Events);
        Assert.True(_log.Contains("Try show Ads: Rewarded"));
    }

    [Fact]
    public void A_result_from_another_thread_reaches_the_caller_on_the_next_frame_with_its_event()
    {
        var module = new ScriptedAdModule();
        var service = Started(module);
        var results = new List<ShowResult>();
        Assert.True(service.IsReady("Rewarded", AdModuleName.Undefined));

        service.Show("Rewarded", results.Add);
        Assert.Equal(["Start"], _analytics.States);
        Assert.Equal("Rewarded", _analytics.Events[0].Parameters["ad_placement"]);
        // The show is counted and saved when it starts, before any result is known.
        Assert.Equal(1, _prefs.GetInt(AdvertisementService.ENGINE_SHOWS_DAILY_COUNT));

        var thread = new Thread(() => module.Shows[0].Callback(ShowResult.Finished));
        thread.Start();
        // Once the thread has ended, the callback has surely returned. The empty list then proves
        // that the result is held for the frame, not merely late.
        thread.Join();
        Assert.Empty(results);

        _frames.Tick(0.016f);
        Assert.Equal([ShowResult.Finished], results);
        var (name, parameters) = _analytics.Events[^1];
        Assert.Equal("show_ad", name);
        Assert.Equal(new Dictionary<string, object> { ["state"] = "Successful", ["ad_placement"] = "Rewarded", ["ad_module"] = "Engine" }, parameters);
        // A second tick must not deliver the same result again.
        _frames.Tick(0.016f);
        Assert.Single(results);
    }

    /// <summary>
    /// The last row casts 7 to the enum, a value the service has no state text for. It then sends
    /// no second event, so only "Start" is recorded.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Failed, "Ads service failed")]
    [InlineData(ShowResult.Skipped, "Skipped by user")]
    [InlineData((ShowResult)7, null)]
    public void Each_result_sends_its_state(ShowResult result, string? state)
    {
        var module = new ScriptedAdModule();
        var service = Started(module);
        service.Show("Interstitials", _ => { });
        module.Shows[0].Callback(result);
        _frames.Tick(0.016f);

        Assert.Equal(state == null ? ["Start"] : ["Start", state], _analytics.States);
    }

    [Fact]
    public void A_second_show_while_one_runs_fails_the_first_caller_and_drops_its_late_result()
    {
        var module = new ScriptedAdModule();
        var service = Started(module);
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();

        service.Show("Rewarded", first.Add);
        service.Show("Rewarded", second.Add);
        // The first caller is failed during the second Show call, without waiting for a frame.
        Assert.Equal([ShowResult.Failed], first);

        // The late answer belongs to the first show. It must neither reach the second caller nor
        // call the first one again.
        module.Shows[0].Callback(ShowResult.Finished);
        _frames.Tick(0.016f);
        Assert.Empty(second);
        module.Shows[1].Callback(ShowResult.Skipped);
        _frames.Tick(0.016f);

        Assert.Equal([ShowResult.Failed], first);
        Assert.Equal([ShowResult.Skipped], second);
        // Both shows count, although the first one was given up.
        Assert.Equal(2, service.EngineShowsCounter);

        // A result already waiting for the frame still reaches its own caller.
        var third = new List<ShowResult>();
        service.Show("Rewarded", third.Add);
        module.Shows[2].Callback(ShowResult.Finished);
        // No frame ticks in between, so this Show call itself delivers the waiting result. The
        // third caller gets Finished, not the Failed of a show that is cut off without a result.
        service.Show("Rewarded", _ => { });
        Assert.Equal([ShowResult.Finished], third);
    }

    // Rewarded wrapper

    private (AdsRewardsService Rewards, ScriptedAdModule Module, TimerManager Timers) Rewards()
    {
        var module = new ScriptedAdModule();
        var service = Started(module);
        // The timers run on the same frames as the service, so one tick drives both the results
        // and the cool-down.
        var timers = new TimerManager(_frames, _engineLog);
        timers.Initialize().Done();
        return (new AdsRewardsService(service, timers, _engineLog), module, timers);
    }

    /// <summary>
    /// A placement outside the known ones, here 9, falls back to the rewarded identifier.
    /// </summary>
    [Theory]
    [InlineData(AdvertisementPlacement.Banner, "BANNER")]
    [InlineData(AdvertisementPlacement.Interstitials, "Interstitials")]
    [InlineData(AdvertisementPlacement.Rewarded, "Rewarded")]
    [InlineData((AdvertisementPlacement)9, "Rewarded")]
    public void Placements_map_to_their_identifiers(AdvertisementPlacement placement, string id) =>
        Assert.Equal(id, Rewards().Rewards.GetAdPlacementId(placement));

    [Fact]
    public void A_cool_down_makes_the_wrapper_not_ready_until_its_timer_runs_out()
    {
        var (rewards, module, _) = Rewards();
        var changes = new List<bool>();
        rewards.ReadinessChangedEvent += changes.Add;
        Assert.True(rewards.IsReady());
        // -1 stands for no cool-down running, as opposed to a number of seconds left.
        Assert.Equal(-1, rewards.CooldownSecondsRemaining);

        // Zero and negative lengths are ignored: no event is raised and the wrapper stays ready.
        rewards.SetCooldownTimer(0);
        rewards.SetCooldownTimer(-5);
        Assert.Empty(changes);
        Assert.True(rewards.IsReady());

        rewards.SetCooldownTimer(30);
        Assert.False(rewards.IsReady());
        Assert.Equal(30, rewards.CooldownSecondsRemaining);
        Assert.Equal([false], changes);

        // 30 - 29 leaves 1 second. The next tick of 1.5 s overshoots the end, and the remaining
        // time goes to -1, the value for none.
        for (var i = 0; i < 29; i++) _frames.Tick(1f);
        Assert.Equal(1, rewards.CooldownSecondsRemaining);
        _frames.Tick(1.5f);
        Assert.Equal([false, true], changes);
        Assert.Equal(-1, rewards.CooldownSecondsRemaining);
        Assert.True(rewards.IsReady());
        // With the cool-down over, readiness still depends on the module, so both conditions must
        // hold.
        module.Ready = false;
        Assert.False(rewards.IsReady());
    }

    [Fact]
    public void A_second_cool_down_stops_the_first_timer_and_only_its_own_end_counts()
    {
        var (rewards, _, _) = Rewards();
        var changes = new List<bool>();
        rewards.ReadinessChangedEvent += changes.Add;

        rewards.SetCooldownTimer(5);
        _frames.Tick(1f);
        // The first timer has 4 seconds left here. Were it still running, it would raise true
        // within the next 10 ticks.
        rewards.SetCooldownTimer(20);
        Assert.Equal(20, rewards.CooldownSecondsRemaining);
        for (var i = 0; i < 10; i++) _frames.Tick(1f);

        // The second cool-down raises false again even though the wrapper was already not ready,
        // so listeners must accept repeated values.
        Assert.Equal([false, false], changes);
        Assert.Equal(10, rewards.CooldownSecondsRemaining);
        // 10 seconds remain, so 11 ticks are enough to pass the end, which raises true just once.
        for (var i = 0; i < 11; i++) _frames.Tick(1f);
        Assert.Equal([false, false, true], changes);
    }

    [Fact]
    public void Rewarded_shows_complete_with_the_result_and_log_it()
    {
        var (rewards, module, _) = Rewards();

        var doubled = rewards.ShowAdToDoubleTimedReward(AdvertisementPlacement.Rewarded);
        module.Shows[0].Callback(ShowResult.Finished);
        // The callback only queues the result. The task completes with the frame tick, as for any
        // other caller of Show.
        Assert.False(doubled.IsCompleted);
        _frames.Tick(0.016f);
        Assert.Equal(ShowResult.Finished, doubled.Done());
        // The wrapper writes this line at error level even for a finished show, so tests that
        // expect an empty error list must allow for it.
        Assert.Contains("[AdsRewardsService] Placement: Rewarded, result: Finished", _log.Errors);

        rewards.ShowAd(AdvertisementPlacement.Interstitials);
        Assert.Equal("Interstitials", module.Shows[1].Placement);
        module.Shows[1].Callback(ShowResult.Skipped);
        _frames.Tick(0.016f);
        // The text is matched only up to the thread, because what follows it can differ from run
        // to run.
        Assert.True(_log.Contains("[SHOW_AD] Placement: Interstitials, result: Skipped, thread: "));
    }
}
