/*
 * Opens the update panel in a scene of its own and presses its button, then checks that the
 * configured store address was opened and that the game was asked to quit. RecordingApplication
 * replaces the platform application in the container, so both requests are only noted down and the
 * test process keeps running.
 */
using Autofac;
using Code.App.Startup;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Engine;

namespace Game.Tests.Startup;

public class GameNeedUpdatePanelTests
{
    private sealed class RecordingApplication : IApplication
    {
        public List<string> Opened { get; } = [];
        public bool QuitAsked { get; private set; }
        public string Version => "1.0.0";
        public string OperatingSystem => "test";
        public bool IsMobile => false;
        public NetworkReachability InternetReachability => NetworkReachability.NotReachable;
        public int SleepTimeout { get; set; }
        public bool IsQuitting => false;
#pragma warning disable CS0067 // nothing quits in this test
        public event Action? Quitting;
#pragma warning restore CS0067
        /// <summary>
        /// Sets a flag only; Quitting is not raised.
        /// </summary>
        public void Quit() => QuitAsked = true;

        public bool OpenUrl(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void Its_button_opens_the_configured_https_store_page_and_quits()
    {
        var application = new RecordingApplication();
        using var rig = new StartupRig(b => b.Instance<IApplication>(application), boot: false);
        rig.Loop.Scenes.Register("Update", _ => GameNeedUpdatePanelView.Build(PanelScreen.Create(rig.Loop)), typeof(StartSceneInstaller));
        rig.Loop.Scenes.LoadAsync("Update").Forget(rig.Loop.Log);
        rig.Host.Step(2);
        // The panel controller is resolved from the loaded scene's scope, so the load and the two
        // steps above must come first.
        var scope = rig.Loop.Scenes.GetScene("Update")!.Scope!;
        scope.Resolve<IPanelController>().Open<GameNeedUpdatePanel>(false, null, true).Forget(rig.Loop.Log);
        rig.Host.Step();
        var panel = rig.Loop.Scenes.FindComponent<GameNeedUpdatePanel>()!;
        Assert.True(panel.IsOpened);

        panel.Button.OnClick.Invoke();
        // Comparing the whole list also shows that one press opens the page just once.
        Assert.Equal([rig.Scope.Resolve<StartupSettings>().GameUpdateUrl], application.Opened);
        Assert.StartsWith("https://", application.Opened[0]);
        Assert.True(application.QuitAsked);
    }
}
