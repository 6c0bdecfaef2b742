/*
 * Drives the whole start-up through a StartupRig and checks which loading steps were reported,
 * which one raised a loading error and whether the main scene became active. A test builds its own
 * rig, passing a callback when a service has to be replaced, and sets up scripted parts before it
 * moves the loop on with RunToEnd, Step or StepUntil. The nested fakes make a chosen step throw,
 * or report failure without throwing. Those that throw share the message "broken on purpose",
 * which the assertions look for in the analytics event or in Failure.
 */
using Autofac;
using Code.App.Options;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Menu.MainMenu;
using Engine;
using Zun.Core;

namespace Game.Tests.Startup;

public class StartupSequenceTests
{
    /// <summary>
    /// The first five names in the order of GameLoadingStepNames.All. Runs that stop early slice it
    /// again: a throw in the second step is expected to leave exactly FiveSteps[..2].
    /// </summary>
    private static readonly string[] FiveSteps = GameLoadingStepNames.All[..5];

    [Fact]
    public void Start_up_reports_the_five_steps_in_order_once_each_and_makes_main_active()
    {
        using var rig = new StartupRig();
        rig.RunToEnd();

        Assert.True(rig.MainActive);
        // The main scene goes on with its own steps after these.
        Assert.Equal(FiveSteps, rig.Steps[..5]);
        Assert.Empty(rig.ErrorSteps);
        Assert.Null(rig.StartUp.Failure);
        Assert.Equal(Application.NeverSleep, rig.Loop.Application.SleepTimeout);
        Assert.NotNull(rig.Loop.Scenes.FindComponent<Code.Menu.MainMenu.MainSceneController>());
        // Timers and the frame loop were started on the way.
        Assert.True(rig.Scope.Resolve<Code.App.FrameLoop.ITimerService>().Initialized);
        Assert.Contains(rig.Log.Lines, l => l.Message == "Facebook init: True");
        // The screen is expected to be inactive by now, so the lookup has to include inactive
        // objects.
        Assert.False(rig.Loop.Scenes.Find("LoadingScreen", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void The_start_scene_signals_the_apps_activation_to_the_social_sdk_initialised_once_for_both_of_its_users()
    {
        using var rig = new StartupRig();
        rig.RunToEnd();

        var social = rig.Scope.Resolve<Code.App.Services.Platform.ScriptedSocialSdk>();
        // Comparing the complete list makes a second Init fail the test and also fixes the order,
        // Init before ActivateApp.
        Assert.Equal(["Init", "ActivateApp"], social.Calls);
        Assert.Contains(rig.Log.Lines, l => l.Message == "Facebook: Signal an app activation App Event");
        Assert.Contains(rig.Log.Lines, l => l.Message == "Facebook init: True");
    }

    /// <summary>
    /// Public because it is a parameter type of a public theory method; a less accessible enum
    /// would not compile there.
    /// </summary>
    public enum Fault
    {
        OptionsThrow,
        OptionsFalse,
        AudioFail,
        AudioThrow,
    }

    /// <summary>Exceptions in the options and audio steps stop start-up; results that only report failure do not.</summary>
    [Theory]
    [InlineData(Fault.OptionsThrow, 1, GameLoadingStepNames.GameOptionsInitialization)]
    [InlineData(Fault.OptionsFalse, 5, null)]
    [InlineData(Fault.AudioFail, 5, null)]
    [InlineData(Fault.AudioThrow, 2, GameLoadingStepNames.AudioManagerInitialization)]
    public void A_failing_options_or_audio_step(Fault fault, int steps, string? errorStep)
    {
        using var rig = new StartupRig(b =>
        {
            // The options faults wrap a real GameOptions built from the container's own
            // configuration and preferences, so only the outcome of Initialize differs. The audio
            // faults replace the manager altogether.
            if (fault is Fault.OptionsThrow or Fault.OptionsFalse)
                b.Builder.Register(c => new FaultyOptions(new GameOptions(c.Resolve<IGameOptionsConfiguration>(), c.Resolve<IPreferences>()), fault == Fault.OptionsThrow))
                    .As<IGameOptions>().SingleInstance();
            else
                b.Builder.Register(_ => new FaultyAudio(fault == Fault.AudioThrow)).As<IAudioVolumeManager>().SingleInstance();
        });
        rig.RunToEnd();

        // A failing step is still reported before it fails, so AudioThrow expects two names, not
        // one. Take(5) drops later steps of the main scene and accepts a shorter list, where a
        // [..5] slice would throw.
        Assert.Equal(FiveSteps[..steps], rig.Steps.Take(5));
        if (errorStep == null)
        {
            Assert.Empty(rig.ErrorSteps);
            Assert.True(rig.MainActive);
            return;
        }
        Assert.Equal([errorStep], rig.ErrorSteps);
        var error = rig.Analytics.Events.Single(e => e.Name == AnalyticsEvents.LoadingError);
        Assert.Equal("broken on purpose", error.Attributes![AnalyticsParameters.ErrorDescription]);
        Assert.Null(rig.Loop.Scenes.GetScene(MainScene.Name));
        // The second look after more steps catches a main scene that was only late in loading.
        rig.Host.Step(30);
        Assert.Null(rig.Loop.Scenes.GetScene(MainScene.Name));
        // The loading screen says where it stopped and where the log is.
        var shown = rig.Loop.Scenes.Find("Error", includeInactive: true)!.GetComponent<Engine.Ui.UiText>()!;
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.Contains(errorStep, shown.Text);
        Assert.Contains("/tmp/party-test/engine.log", shown.Text);
    }

    [Fact]
    public void An_exception_in_a_later_step_is_that_step_s_loading_error_not_an_unobserved_task()
    {
        using var rig = new StartupRig(b => b.Builder.Register(_ => new ThrowingSocial()).As<Code.App.Services.Social.IFaceBookService>().SingleInstance());
        rig.RunToEnd();

        Assert.Equal(FiveSteps[..3], rig.Steps);
        Assert.Equal([GameLoadingStepNames.FacebookInitialization], rig.ErrorSteps);
        Assert.False(rig.MainActive);
        Assert.Contains("broken on purpose", rig.StartUp.Failure);
        // The sequence handles the exception itself: its task ends successfully and the message is
        // found in Failure, so no faulted task is left behind.
        Assert.True(rig.StartUp.Sequence!.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_silent_advertisement_sdk_delays_start_up_only_up_to_the_configured_limit()
    {
        using var rig = new StartupRig(preferences: _ => { });
        // Set before the first step, so that the SDK does not report back on its own and the
        // fourth step has to wait.
        rig.Ads.AutoInitialize = false;
        rig.Ads.ConsentDialogState = ConsentDialogState.Applies;
        rig.Host.StepUntil(() => rig.Steps.Length == 4);
        rig.Host.Step(20);
        Assert.False(rig.MainActive);

        // The wait is measured on the rig's clock, so moving it by the configured limit ends the
        // wait without real time passing.
        rig.Wall.Advance(TimeSpan.FromMilliseconds(rig.Scope.Resolve<StartupSettings>().AdsInitializationLimitMs));
        rig.RunToEnd();
        Assert.True(rig.MainActive);
        // Consent applies here, yet a start-up that ran into the limit neither opens the panel nor
        // stores an acceptance.
        Assert.False(rig.Gdpr.IsOpened);
        Assert.False(rig.Preferences.HasKey(GdprPanel.GDPR_ACCEPTED_PREFS_KEY));
        Assert.Contains(rig.Log.Errors, e => e.Contains("did not initialise within"));
    }

    [Fact]
    public void Quitting_flushes_the_advertisement_manager_so_a_showing_advertisement_ends_as_application_closed()
    {
        using var rig = new StartupRig();
        rig.RunToEnd();
        var manager = rig.Scope.Resolve<IApplovinAdManager>();
        var unit = manager.Units.RewardedUnitId;
        Assert.True(rig.Host.StepUntil(() => manager.IsReady(unit)));
        // The outcome must be queued before TryShowAd. NeverCloses keeps the show pending, so its
        // end can be put down to disposing the host.
        rig.Ads.QueueShow(AdKind.Rewarded, new ScriptedShowOutcome(ScriptedShow.NeverCloses));
        var show = manager.TryShowAd(unit, "test");
        rig.Host.Step(3);
        Assert.False(show.IsCompleted);

        rig.Host.Dispose();
        Assert.Equal(AppLovinVideoShowResult.ApplicationClosed, show.Done());
    }

    /// <summary>
    /// Hands everything but the result of Initialize to the real options, event subscriptions
    /// included, so handlers hear the inner object's changes.
    /// </summary>
    private sealed class FaultyOptions(GameOptions inner, bool throws) : IGameOptions
    {
        public event Action? ChangesAppliedEvent
        {
            add => inner.ChangesAppliedEvent += value;
            remove => inner.ChangesAppliedEvent -= value;
        }

        public AudioOptions Audio => inner.Audio;
        public FloatParameter Sensitivity => inner.Sensitivity;
        public bool Vibration { get => inner.Vibration; set => inner.Vibration = value; }
        public void Save() => inner.Save();
        public void LoadOptions() => inner.LoadOptions();
        public void Flush() => inner.Flush();

        /// <summary>
        /// Being async, it delivers the exception through the returned task instead of throwing at
        /// the call. In the other case the inner options are really initialised before false is
        /// returned.
        /// </summary>
        public async Task<bool> Initialize()
        {
            if (throws) throw new InvalidOperationException("broken on purpose");
            await inner.Initialize();
            return false;
        }
    }

    private sealed class FaultyAudio(bool throws) : IAudioVolumeManager
    {
        public bool Initialized => false;
        public bool Started => false;
        /// <summary>
        /// Not async, so the exception leaves the call itself before any task exists; a caller has
        /// to guard the call as well as the await.
        /// </summary>
        public Task<Result> Initialize() => throws ? throw new InvalidOperationException("broken on purpose") : Task.FromResult(Result.Fail("no mixer"));
        public Task<Result> Start() => Task.FromResult(Result.Fail());
        public Task<Result> Stop() => Task.FromResult(Result.Fail());
    }

    private sealed class ThrowingSocial : Code.App.Services.Social.IFaceBookService
    {
        public string? UserId => null;
        public bool IsLoggedIn => false;
        public bool IsInitialized => false;
        public Task<Result> Login() => Task.FromResult(Result.Fail());
        public void Logout() { }
        public Task Share() => Task.CompletedTask;
        /// <summary>
        /// Returns an already faulted task, so the failure appears only when the task is awaited.
        /// </summary>
        public Task<bool> Initialize() => Task.FromException<bool>(new InvalidOperationException("broken on purpose"));
        public void Flush() { }
    }
}
