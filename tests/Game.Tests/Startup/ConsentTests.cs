/*
 * Runs the start-up on StartupRig and checks its consent step: whether the consent panel opens,
 * what is stored and told to the ad SDK, and that the "Main" scene is reached in each case. A test
 * sets the SDK's ConsentDialogState before it runs the start-up, answers the panel if one is
 * expected, and calls RunToEnd before its final checks.
 */
using Code.App.FrameLoop;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.App.Ui;
using Autofac;
using Engine;

namespace Game.Tests.Startup;

public class ConsentTests
{
    /// <summary>
    /// What the player does with the panel: None for the rows where no panel opens, CloseAll for
    /// leaving it without accepting.
    /// </summary>
    public enum Answer
    {
        None,
        Accept,
        CloseAll,
    }

    /// <summary>Stored flag, what the SDK reports and what the player does; in every case timers start and "Main" follows.</summary>
    [Theory]
    [InlineData(2, ConsentDialogState.Applies, Answer.None, false, 2, null)]
    [InlineData(null, ConsentDialogState.Applies, Answer.Accept, true, 2, true)]
    [InlineData(0, ConsentDialogState.Applies, Answer.CloseAll, true, 0, false)]
    [InlineData(null, ConsentDialogState.DoesNotApply, Answer.None, false, null, null)]
    [InlineData(null, ConsentDialogState.Unknown, Answer.None, false, null, null)]
    public void Consent_step(int? stored, ConsentDialogState state, Answer answer, bool panelShown, int? storedAfter, bool? sdkConsent)
    {
        // A null writes no key, which is not the same as a stored 0. A stored 2 skips the panel
        // and leaves the SDK's consent unset, while a stored 0 lets the panel open again.
        using var rig = new StartupRig(preferences: p =>
        {
            if (stored is { } value) p.SetInt(GdprPanel.GDPR_ACCEPTED_PREFS_KEY, value);
        });
        rig.Ads.ConsentDialogState = state;
        var opens = 0;
        rig.Gdpr.OpenEvent += () => opens++;

        if (panelShown)
        {
            Assert.True(rig.Host.StepUntil(() => rig.Gdpr.IsOpened, 300));
            // Ten more frames without an answer must not bring "Main": the start-up waits for the
            // player.
            rig.Host.Step(10);
            Assert.False(rig.MainActive);
            // A second initialised notification opens no second panel.
            rig.Ads.CompleteInitialization();
            rig.Host.Step(3);
            // Accepting stores 2 and passes true to the SDK. Closing through the controller counts
            // as a refusal, stored as 0 and passed as false.
            if (answer == Answer.Accept) rig.Gdpr.AcceptButton.OnClick.Invoke();
            else rig.Loop.Scenes.FindComponent<PanelController>(true)!.CloseAllOpened();
        }
        rig.RunToEnd();

        Assert.True(rig.MainActive);
        Assert.True(rig.Scope.Resolve<ITimerService>().Initialized);
        Assert.Equal(panelShown ? 1 : 0, opens);
        Assert.False(rig.Gdpr.IsOpened);
        Assert.Equal(storedAfter, rig.Preferences.HasKey(GdprPanel.GDPR_ACCEPTED_PREFS_KEY) ? rig.Preferences.GetInt(GdprPanel.GDPR_ACCEPTED_PREFS_KEY) : null);
        Assert.Equal(sdkConsent, rig.Ads.UserConsent);
        Assert.Empty(rig.ErrorSteps);
    }

    [Fact]
    public void An_uninitialised_advertisement_manager_skips_consent_without_waiting()
    {
        // No mediation-SDK start-up object: the manager's initialisation yields false at once.
        using var rig = new StartupRig(b => b.Builder.Register(c => new Code.App.Services.Advertisements.ApplovinAdManager(null,
                c.Resolve<IAdMediationSdk>(), c.Resolve<Code.App.Services.Advertisements.AdvertisementSettings>(),
                c.Resolve<Code.App.Services.Analytics.IAnalyticsService>(), c.Resolve<Code.Tools.IInternetConnectionStatusProvider>(),
                c.Resolve<Code.App.Services.IGlobalParameterProvider>(), c.Resolve<Engine.ITime>(), c.Resolve<TimeProvider>(), c.Resolve<Engine.ILog>()))
            .As<Code.App.Services.Advertisements.IApplovinAdManager>().SingleInstance());
        // Applies would call for the panel if consent were asked, so a closed panel shows that the
        // step was skipped. The limit of 30 frames leaves no room for a long wait.
        rig.Ads.ConsentDialogState = ConsentDialogState.Applies;
        rig.RunToEnd(maxFrames: 30);

        Assert.True(rig.MainActive);
        Assert.False(rig.Gdpr.IsOpened);
        Assert.DoesNotContain("Initialize", rig.Ads.Calls);
        Assert.False(rig.Preferences.HasKey(GdprPanel.GDPR_ACCEPTED_PREFS_KEY));
    }

    [Fact]
    public void A_start_scene_without_the_consent_panel_logs_it_and_goes_on()
    {
        // With boot: false the rig does not load the start scene itself, so the version registered
        // below under the same name is the one LoadAsync finds.
        using var rig = new StartupRig(boot: false);
        // "Start" with every part but the panel: the controller finds nothing to open.
        rig.Loop.Scenes.Register(StartScene.Name, scene =>
        {
            PanelScreen.Create(rig.Loop, "EmptyPanels");
            scene.CreateObject("StartUp").AddComponent<StartScenePostResolveAction>();
        }, typeof(StartSceneInstaller));
        rig.Loop.Scenes.LoadAsync(StartScene.Name).Forget(rig.Loop.Log);
        rig.Ads.ConsentDialogState = ConsentDialogState.Applies;
        rig.RunToEnd();

        Assert.True(rig.MainActive);
        Assert.Contains(rig.Log.Errors, e => e.Contains("Panel 'GdprPanel' not found!"));
        Assert.Contains(rig.Log.Errors, e => e.Contains("consent panel could not be opened"));
        // No panel means no answer, so the SDK is told neither true nor false.
        Assert.Null(rig.Ads.UserConsent);
    }
}
