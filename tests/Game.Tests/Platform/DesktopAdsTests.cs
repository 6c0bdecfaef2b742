/*
 * Tests the desktop advertisement SDK without a window, on a headless loop whose frames and game
 * time the test steps by hand. Calls into the SDK go through OnMain, which runs them on the loop
 * and steps one frame; further steps deliver the events and run the countdown down. One test
 * follows an interstitial from load to close, the other checks the shipped setting that turns
 * interstitials off.
 */
using Code.App.Services.Platform;

namespace Game.Tests.Platform;

public class DesktopAdsTests
{
    [Fact]
    public void The_desktop_advertisement_counts_down_before_it_can_close_and_events_come_on_later_frames()
    {
        using var rig = new Rig();
        var sdk = new DesktopAdMediationSdk(rig.Loop, interstitials: true, countdownSeconds: 3f);
        var events = new List<string>();
        sdk.Interstitial.Loaded += (u, _) => events.Add("loaded");
        sdk.Interstitial.Displayed += (_, a) => events.Add("displayed " + a.Placement);
        sdk.Interstitial.RewardReceived += (_, _) => events.Add("reward");
        sdk.Interstitial.Hidden += (_, _) => events.Add("hidden");
        sdk.Initialized += c => events.Add("initialised " + c.ConsentDialogState);

        rig.OnMain(() =>
        {
            sdk.Initialize();
            sdk.Interstitial.Load("in");
            // Asserted inside the action because OnMain steps a frame before it returns; here it
            // proves that neither call raised an event synchronously.
            Assert.Empty(events);
        });
        rig.Host.Step();
        Assert.Equal(["initialised DoesNotApply", "loaded"], events);
        Assert.True(sdk.Interstitial.IsReady("in"));

        rig.OnMain(() => sdk.Interstitial.Show("in", "start_button_pressed"));
        rig.Host.Step();
        var overlay = sdk.Overlay!;
        Assert.NotNull(overlay);
        // Showing uses up the loaded advertisement, so the unit is not ready again until another
        // load.
        Assert.False(sdk.Interstitial.IsReady("in"));
        Assert.False(overlay.CloseButton.GameObject.ActiveSelf);

        // A second show while one is on screen fails to display instead of stacking overlays.
        var failed = 0;
        sdk.Interstitial.DisplayFailed += (_, code, _) => failed = code;
        rig.OnMain(() => sdk.Interstitial.Show("in", "x"));
        rig.Host.Step();
        Assert.Equal(-23, failed);

        // Close during the countdown has no effect: after about 2 of the 3 seconds no "hidden" has
        // come. The next 1.1 seconds bring the total past 3, and only then does the button appear.
        rig.Host.Step(1f);
        overlay.Close();
        rig.Host.Step(1f);
        Assert.Equal(["initialised DoesNotApply", "loaded", "displayed start_button_pressed"], events);
        rig.Host.Step(1.1f);
        Assert.True(overlay.CloseButton.GameObject.ActiveSelf);
        overlay.CloseButton.Click();
        rig.Host.Step();
        Assert.Equal(["initialised DoesNotApply", "loaded", "displayed start_button_pressed", "hidden"], events);
        Assert.Null(sdk.Overlay);
    }

    [Fact]
    public void With_interstitials_off_as_shipped_an_interstitial_never_loads_and_a_rewarded_one_does()
    {
        using var rig = new Rig();
        // A second host is needed only for its resources, from which the shipped settings are
        // read.
        using var host = new Engine.HeadlessHost(new Engine.EngineOptions());
        var shipped = Code.App.Services.Advertisements.AdvertisementSettings.Load(host.Loop.Resources);
        Assert.False(shipped.DesktopInterstitials);
        var sdk = new DesktopAdMediationSdk(rig.Loop, shipped.DesktopInterstitials, countdownSeconds: 3f);
        var failed = 0;
        sdk.Interstitial.LoadFailed += (_, _) => failed++;

        rig.OnMain(() =>
        {
            sdk.Interstitial.Load("in");
            sdk.Rewarded.Load("re");
        });
        rig.Host.Step();
        // Five more seconds give a late load or failure time to arrive. The switched-off
        // interstitial stays silent: it neither becomes ready nor reports a failed load.
        rig.Host.Step(5f);

        Assert.False(sdk.Interstitial.IsReady("in"));
        Assert.Equal(0, failed);
        Assert.True(sdk.Rewarded.IsReady("re"));
    }
}
