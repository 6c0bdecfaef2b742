/*
 * Opens a rate-us panel through RateUsPanelOpener in a small registered scene and checks that it
 * ends up open and on top of the panel stack. The scene load and the opening are each followed by
 * one Host.Step before their result is read.
 */
using Code.App.Services.Social;
using Code.App.Ui;
using Game.Tests.Ui;

namespace Game.Tests.Services;

public class RateUsPanelTests
{
    public sealed class SampleRateUsPanel : CustomPanelBase;

    [Fact]
    public void The_opener_puts_the_rate_us_panel_on_top_of_the_stack_with_initialisation()
    {
        using var rig = new Rig();
        rig.Loop.Scenes.Register("Menu", scene =>
        {
            var root = scene.CreateObject("PanelRoot");
            root.AddComponent<PanelsProvider>();
            root.AddComponent<PanelController>();
            var panel = new Engine.GameObject("RateUs", root);
            // The panel starts inactive, so the open state checked at the end comes from the
            // opener.
            panel.SetActive(false);
            panel.AddComponent<SampleRateUsPanel>();
        }, typeof(PanelSceneInstaller));
        var scene = rig.Loop.Scenes.LoadAsync("Menu");
        rig.Host.Step();
        var controller = scene.Done().FindComponent<PanelController>(true)!;

        var open = rig.OnMain(() => new RateUsPanelOpener<SampleRateUsPanel>(controller).Open());
        rig.Host.Step();
        Assert.True(open.IsCompletedSuccessfully);
        Assert.True(controller.IsOnTop<SampleRateUsPanel>());
        Assert.True(controller.Get<SampleRateUsPanel>()!.IsOpened);
    }
}
