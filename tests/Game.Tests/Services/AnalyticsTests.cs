/*
 * Tests the analytics service and its module over a scripted SDK, the desktop SDK that writes
 * events as JSON lines, and the component that starts the social SDK. In most service tests a rig
 * builds the service, Started initialises it, and the events recorded by the scripted SDK show
 * what got through and with which attributes. Initialisation must come first, as events reported
 * earlier are dropped. The last class uses the bare headless rig and installs its SDK through
 * injection.
 */
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Services.Social;
using Engine;
using Engine.Injection;

namespace Game.Tests.Services;

/// <summary>An analytics service over one scripted SDK, with the headless loop's clock.</summary>
internal sealed class AnalyticsRig : IDisposable
{
    /// <summary>
    /// Without a module list the service gets one enabled AppMetrica entry. The named template and
    /// the placeholder factory both return the same Sdk, so a test can inspect what was sent
    /// whichever of them the service used.
    /// </summary>
    public AnalyticsRig(AnalyticsModuleInfo[]? modules = null, bool holdActivation = false, Exception? activationFailure = null)
    {
        Sdk = new ScriptedAnalyticsSdk { HoldActivation = holdActivation, ActivationFailure = activationFailure };
        var settings = new AnalyticsSettings
        {
            ApiKey = "key-from-settings",
            Modules = modules ?? [new AnalyticsModuleInfo { Type = AnalyticsModuleType.AppMetrica, Object = "AppMetrica", Enabled = true }],
        };
        Templates = new AnalyticsSdkTemplates(new Dictionary<string, Func<IAnalyticsSdk>> { ["AppMetrica"] = () => Sdk }, () => Sdk, settings);
        Service = new AnalyticsService(new AnalyticsConfiguration(settings), Templates, Rig.Time, new EngineLog(Rig.Log));
    }

    public Rig Rig { get; } = new();
    public ScriptedAnalyticsSdk Sdk { get; }
    public AnalyticsSdkTemplates Templates { get; }
    public AnalyticsService Service { get; }

    /// <summary>
    /// Initialize must finish at once and return true; tests that expect a failure call it on
    /// Service directly.
    /// </summary>
    public AnalyticsService Started()
    {
        Assert.True(Service.Initialize().Done());
        return Service;
    }

    public void Dispose() => Rig.Dispose();
}

public class AnalyticsTests
{
    [Fact]
    public void Loading_steps_go_out_once_each_in_order_with_their_name_and_game_time()
    {
        using var a = new AnalyticsRig();
        var service = a.Started();
        // Moves game time to at least 0.5 seconds, so that the time attribute can be told from
        // zero.
        a.Rig.Host.Step(0.5f);
        foreach (var step in GameLoadingStepNames.All) service.ReportProgressState(step);
        // Both steps have already gone out in the loop above, so these repeats must add nothing to
        // the 11 events.
        service.ReportProgressState(GameLoadingStepNames.StorageSetup);
        service.ReportProgressState(GameLoadingStepNames.GameOptionsInitialization);

        Assert.Equal(11, a.Sdk.Events.Count);
        Assert.Equal(GameLoadingStepNames.All, a.Sdk.Events.Select(e => (string)e.Attributes![AnalyticsParameters.StepName]));
        Assert.All(a.Sdk.Events, e =>
        {
            Assert.Equal("loading_steps", e.Name);
            Assert.IsType<float>(e.Attributes!["time"]);
            Assert.True((float)e.Attributes["time"] > 0.4f);
        });
        // Each step also asks for a buffer flush, one per event and none for the repeats.
        Assert.Equal(11, a.Sdk.BufferSends);
        Assert.Contains("LOADING STEP: 4_AppLovin initialization, active modules: 1", a.Rig.Log.Lines.Select(l => l.Message));
        Assert.Equal("4_AppLovin initialization", GameLoadingStepNames.All[3]);
    }

    [Fact]
    public void Loading_errors_repeat_and_carry_the_step_the_message_and_the_time()
    {
        using var a = new AnalyticsRig();
        var service = a.Started();
        // Unlike steps, identical errors are not filtered: two calls give two events, and neither
        // asks for a buffer flush.
        service.ReportProgressError("2_Audio_manager_initialization", "boom");
        service.ReportProgressError("2_Audio_manager_initialization", "boom");
        Assert.Equal(2, a.Sdk.Events.Count);
        var e = a.Sdk.Events[0];
        Assert.Equal("loading_error", e.Name);
        Assert.Equal(["step_name", "error_description", "time"], e.Attributes!.Keys);
        Assert.Equal(0, a.Sdk.BufferSends);
    }

    /// <summary>
    /// The service has a single AppMetrica module. A mask containing its flag reaches it, alone or
    /// combined, and so does Undefined, while Engine on its own does not.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsModuleType.AppMetrica, 1)]
    [InlineData(AnalyticsModuleType.Engine, 0)]
    [InlineData(AnalyticsModuleType.Undefined, 1)]
    [InlineData(AnalyticsModuleType.AppMetrica | AnalyticsModuleType.Firebase, 1)]
    public void Events_are_routed_by_module_mask(AnalyticsModuleType mask, int reached)
    {
        using var a = new AnalyticsRig();
        var service = a.Started();
        service.ReportEvent("a", true, mask);
        service.ReportEvent("b", "k", 1, true, mask);
        service.ReportEvent("c", new Dictionary<string, object> { ["k"] = 1 }, true, mask);
        // Each of the three overloads is called once, so a matching mask gives 3 events and any
        // other 0.
        Assert.Equal(3 * reached, a.Sdk.Events.Count);
        Assert.Equal(0, a.Sdk.BufferSends);
    }

    [Fact]
    public void The_single_parameter_form_needs_an_activated_sdk_the_map_form_does_not()
    {
        // Initialize still succeeds while activation is held back, which leaves a module in place
        // over an SDK that is not yet activated.
        using var a = new AnalyticsRig(holdActivation: true);
        var service = a.Started();
        service.ReportEvent("shop", "action", "open", true, true);
        service.ReportEvent("shop", new Dictionary<string, object> { ["action"] = "close" }, true, false);
        // Only the map form got through, so the one event is "close" and the earlier "open" is
        // absent.
        Assert.Equal(["shop"], a.Sdk.Events.Select(e => e.Name));
        Assert.Equal("close", a.Sdk.Events[0].Attributes!["action"]);

        a.Sdk.CompleteActivation();
        service.ReportEvent("shop", "action", "open", true, true);
        Assert.Equal("open", a.Sdk.Events[1].Attributes!["action"]);
        // That form never asks for a buffer flush.
        Assert.Equal(0, a.Sdk.BufferSends);
    }

    [Fact]
    public void Defaults_are_attached_in_order_a_duplicate_is_logged_and_the_default_wins()
    {
        using var a = new AnalyticsRig();
        var service = a.Started();
        service.SetDefaultParameter("region", "EUR");
        service.SetDefaultParameter("wins", 3);
        service.SetDefaultParameter("cycles", 2);
        service.SetDefaultParameter("profile_id", "p-1");
        var parameters = new Dictionary<string, object> { ["region"] = "US", ["x"] = 1 };
        service.ReportEvent("e", parameters, true, false);

        var sent = a.Sdk.Events.Single().Attributes!;
        // The caller's keys keep their places and the defaults follow, with profile_id before
        // cycles although it was set after it. "wins" was set as well but is not attached to the
        // event.
        Assert.Equal(["region", "x", "profile_id", "cycles"], sent.Keys);
        Assert.Equal("EUR", sent["region"]);
        Assert.Contains("[AppMetricaModule] Event parameters already contains 'region'!", a.Rig.Log.Errors);
        // The caller's map is left as it was.
        Assert.Equal("US", parameters["region"]);
        Assert.Equal(2, parameters.Count);
    }

    [Fact]
    public void The_round_reward_event_sent_without_defaults_carries_no_profile_id()
    {
        using var a = new AnalyticsRig();
        var service = a.Started();
        service.SetDefaultParameter("profile_id", "p-1");
        // The first false switches the defaults off for this event, so the profile_id set above
        // must not appear.
        service.ReportEvent(AnalyticsEvents.SoftCurrency, new Dictionary<string, object>
        {
            ["item_id"] = AnalyticsValues.GameReward, ["screen"] = "WinPanel", ["value"] = 40,
        }, false, false);
        Assert.DoesNotContain("profile_id", a.Sdk.Events.Single().Attributes!.Keys);
    }

    [Fact]
    public void Before_initialisation_and_without_enabled_modules_events_are_dropped()
    {
        // The only module is disabled. Initialisation still succeeds, but it activates no SDK and
        // leaves events nowhere to go.
        using var a = new AnalyticsRig([new AnalyticsModuleInfo { Type = AnalyticsModuleType.AppMetrica, Enabled = false }]);
        a.Service.ReportEvent("early", true);
        a.Started().ReportEvent("late", true);
        Assert.Empty(a.Sdk.Events);
        Assert.True(a.Service.Initialized);
        Assert.Empty(a.Sdk.Activations);
    }

    [Fact]
    public void Module_entries_make_a_placeholder_skip_an_unknown_template_and_ignore_other_types()
    {
        // The entry names no Object, so a placeholder is made. It counts as a module and is
        // activated with the key from the settings.
        using var placeholder = new AnalyticsRig([new AnalyticsModuleInfo { Type = AnalyticsModuleType.AppMetrica, Enabled = true }]);
        placeholder.Started();
        Assert.Contains("[AppMetricaModule] Instance Object is not set in config! Created placeholder.", placeholder.Rig.Log.Errors);
        Assert.Equal(1, placeholder.Service.ModuleCount);
        Assert.Equal(new AnalyticsActivation("key-from-settings", true, true, true, false), placeholder.Sdk.Activations.Single());

        // "Missing" matches no template, and the Firebase entry is ignored although its Object
        // names an existing one. Initialisation still returns true, with no modules.
        using var unknown = new AnalyticsRig(
        [
            new AnalyticsModuleInfo { Type = AnalyticsModuleType.AppMetrica, Object = "Missing", Enabled = true },
            new AnalyticsModuleInfo { Type = AnalyticsModuleType.Firebase, Object = "AppMetrica", Enabled = true },
        ]);
        Assert.True(unknown.Service.Initialize().Done());
        Assert.Contains("[AppMetricaModule] Instance Object has no component AppMetrica!", unknown.Rig.Log.Errors);
        Assert.Equal(0, unknown.Service.ModuleCount);
    }

    [Fact]
    public void An_initialisation_that_throws_is_logged_as_failed_and_does_not_escape()
    {
        // The exception is thrown by the SDK's activation; the service turns it into a false
        // result and a log entry, so start-up code need not catch it.
        using var a = new AnalyticsRig(activationFailure: new InvalidOperationException("no sdk"));
        Assert.False(a.Service.Initialize().Done());
        Assert.False(a.Service.Initialized);
        Assert.Contains(a.Rig.Log.Errors, e => e.StartsWith("[AnalyticsService] initialization failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_event_is_split_into_reports_of_25_parameters_with_the_additional_ones()
    {
        var sdk = new ScriptedAnalyticsSdk();
        var module = new AppMetricaModule(sdk, new EngineLog());
        var parameters = Enumerable.Range(0, 30).ToDictionary(i => $"p{i}", i => (object)i);
        module.ReportEventPartially("long", parameters, new Dictionary<string, object> { ["cycle_id"] = "c" });
        // The additional parameter counts towards the limit of 25. The first report takes p0 to
        // p23 plus cycle_id, which makes 25, and the second takes the remaining 6 plus cycle_id,
        // which makes 7. It therefore starts at p24.
        Assert.Equal([25, 7], sdk.Events.Select(e => e.Attributes!.Count));
        Assert.All(sdk.Events, e => Assert.Equal("c", e.Attributes!["cycle_id"]));
        Assert.Equal("p24", sdk.Events[1].Attributes!.Keys.First());
    }

    [Fact]
    public void The_desktop_sdk_appends_one_json_line_per_event()
    {
        var time = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        var line = DesktopAnalyticsSdk.Line(time, "rate_us", new Dictionary<string, object>
        {
            ["show_reason"] = "after_win_new_player", ["rate_result"] = 6, ["points"] = 12L, ["time"] = 1.5f, ["connection"] = true,
        });
        // Pins the exact text: UTC time with seven decimals, numbers and booleans unquoted, and a
        // newline at the end. The attribute named "time" stays inside "attributes" and does not
        // clash with the outer one.
        Assert.Equal("{\"time\":\"2026-03-04T05:06:07.0000000Z\",\"event\":\"rate_us\",\"attributes\":{\"show_reason\":\"after_win_new_player\","
            + "\"rate_result\":6,\"points\":12,\"time\":1.5,\"connection\":true}}\n", line);

        var dir = Path.Combine(Path.GetTempPath(), $"analytics-{Guid.NewGuid():N}");
        try
        {
            // The events file takes the log's folder and a fixed name of its own. The test never
            // creates that folder, so the SDK has to.
            var path = DesktopAnalyticsSdk.BesideLog(Path.Combine(dir, "engine.log"));
            Assert.Equal(Path.Combine(dir, "analytics.jsonl"), path);
            var sdk = new DesktopAnalyticsSdk(path, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(time), new EngineLog());
            sdk.Activate(new AnalyticsActivation("k", true, true, true, false));
            Assert.True(sdk.IsActivated);
            // A null map is accepted and still writes a line, which is why two lines are expected.
            sdk.ReportEvent("a", null);
            sdk.ReportEvent("b", new Dictionary<string, object> { ["x"] = "y" });
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("\"event\":\"b\",\"attributes\":{\"x\":\"y\"}}", lines[1]);
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which would hide the real
            // failure if the test stopped before the SDK had created it.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class FacebookSdkInitTests
{
    private sealed class Installer(ISocialSdk sdk) : IInstaller
    {
        public void InstallBindings(Bindings b) => b.Instance(sdk);
    }

    [Theory]
    [InlineData(true, "Facebook: Signal an app activation App Event")]
    [InlineData(false, "Facebook: Failed to Initialize the Facebook SDK")]
    public void It_initialises_the_sdk_on_a_later_frame_and_signals_activation_when_it_worked(bool succeeds, string line)
    {
        using var rig = new Rig();
        var sdk = new ScriptedSocialSdk(rig.Loop.Post) { InitSucceeds = succeeds };
        // Installed before the component is added, because the component gets its SDK by
        // injection.
        rig.Loop.Injection.Install(new Installer(sdk));
        rig.OnMain(() => rig.Loop.CreateObject("fb").AddComponent<FacebookSdkInit>());
        // The SDK has been called, but its answer is posted to the loop, so the log line and
        // ActivateApp can only be checked after another frame.
        Assert.Equal(["Init"], sdk.Calls);
        rig.Host.Step();
        Assert.Contains(line, rig.Log.Lines.Select(l => l.Message));
        Assert.Equal(succeeds, sdk.Calls.Contains("ActivateApp"));

        // The argument works like "game is shown": false stops game time by setting the scale to
        // 0, and true restores it to 1. This holds whether or not initialisation succeeded.
        sdk.HideGame(false);
        Assert.Equal(0f, rig.Time.TimeScale);
        sdk.HideGame(true);
        Assert.Equal(1f, rig.Time.TimeScale);
    }
}
