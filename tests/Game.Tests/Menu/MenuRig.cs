using System.Runtime.CompilerServices;
using Autofac;
using Code.App.FrameLoop;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Configuration;
using Code.Menu.MainMenu;
using DevServer;
using DevServer.Backend;
using DevServer.Game;
using Engine;
using Engine.Injection;

namespace Game.Tests.Menu;

/// <summary>Wall-clock waits recorded and completed a few frames later (layout runs meanwhile), so retry rules run without waiting.</summary>
internal sealed class RecordingDelays(EngineLoop loop) : IDelayAwaiter
{
    public List<int> WallDelays { get; } = [];

    /// <summary>Runs at each wall-clock wait with its number (1-based): a test changes the servers between tries here.</summary>
    public Action<int>? OnWallDelay { get; set; }

    public Task Delay(int milliseconds) => Task.CompletedTask;

    public Task Delay(int milliseconds, Action? callback)
    {
        WallDelays.Add(milliseconds);
        OnWallDelay?.Invoke(WallDelays.Count);
        var done = new TaskCompletionSource();
        void After(int frames) => loop.Post(() =>
        {
            if (frames > 0)
            {
                After(frames - 1);
                return;
            }
            callback?.Invoke();
            done.SetResult();
        });
        After(3);
        return done.Task;
    }
}

/// <summary>The application as the menu sees it: addresses recorded, never opened; Android, so the store review runs scripted.</summary>
internal sealed class MenuApplication : IApplication
{
    public List<string> OpenedUrls { get; } = [];
    public int QuitCalls { get; private set; }
    public string Version => "1.0.0";
    public string OperatingSystem => "Android OS 13 / API-33 (TQ3A/123)";
    public bool IsMobile => false;
    public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    public int SleepTimeout { get; set; }
    public bool IsQuitting => false;
    public event Action? Quitting { add { } remove { } }
    public void Quit() => QuitCalls++;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>
/// The real project installer with the scripted stand-ins, over the local servers on free ports of 127.0.0.1, booted
/// into "Start" and on to the menu. The backend keeps its state in a temporary folder.
/// </summary>
internal sealed class MenuRig : IAsyncDisposable
{
    public const string ClientVersion = "1.0.0";

    private readonly string _folder;

    private readonly IHost _host;

    private MenuRig(DevServerHost servers, string folder, bool window)
    {
        Servers = servers;
        _folder = folder;
        var options = new EngineOptions { LogSinks = [Log], Preferences = Preferences };
        _host = window
            ? new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Title = "Menu" }, options)
            : new HeadlessHost(options);
    }

    public DevServerHost Servers { get; }
    public LocalBackend Backend => Servers.Meta!.Backend;
    public DevServer.Router.LocalRouter Router => Servers.Meta!.Router;
    /// <summary>The headless host; a window rig runs through <see cref="Window"/> instead.</summary>
    public HeadlessHost Host => (HeadlessHost)_host;
    public WindowHost? Window => _host as WindowHost;
    public EngineLoop Loop => _host.Loop;
    public CapturingLogSink Log { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public ILifetimeScope Scope => Loop.Injection.Project;
    public RecordingDelays Delays { get; private set; } = null!;
    public MenuApplication Application { get; } = new();

    public ScriptedAnalyticsSdk Analytics => Scope.Resolve<ScriptedAnalyticsSdk>();
    public ScriptedAdMediationSdk Ads => Scope.Resolve<ScriptedAdMediationSdk>();
    public MainSceneController? Controller => Loop.Scenes.FindComponent<MainSceneController>(true);
    public T Panel<T>() where T : Component => Loop.Scenes.FindComponent<T>(true)!;
    public string GuestId => Preferences.GetString("GuestId");

    public static async Task<MenuRig> StartAsync(Action<Bindings>? overrides = null, Action<MenuRig>? beforeBoot = null, string clientVersion = ClientVersion,
        bool window = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "menu-rig-" + Guid.NewGuid().ToString("N"));
        var servers = await DevServerHost.StartAllAsync(DevServerPorts.Ephemeral, new GameServerOptions { ConnectionKey = "menu-rig" }, ClientVersion,
            Path.Combine(folder, PlayerStateFile.FileName));
        var rig = new MenuRig(servers, folder, window);
        rig.Boot(overrides, beforeBoot, clientVersion);
        return rig;
    }

    private void Boot(Action<Bindings>? overrides, Action<MenuRig>? beforeBoot, string clientVersion)
    {
        var network = NetworkSettings.Parse(NetworkJson(clientVersion));
        Delays = new RecordingDelays(Loop);
        var installer = new ProjectInstaller(network, new StartupPaths(Path.Combine(_folder, "engine.log"), Path.Combine(_folder, "preferences.json")),
            PlatformSdkMode.Scripted, TimeProvider.System)
        {
            Overrides = b =>
            {
                b.Instance<IDelayAwaiter>(Delays);
                b.Instance<IApplication>(Application);
                overrides?.Invoke(b);
            },
        };
        StartScene.Register(Loop.Scenes);
        MainScene.Register(Loop.Scenes);
        beforeBoot?.Invoke(this);
        _host.Boot(installer, StartScene.Name).Forget(Loop.Log);
        if (_host is HeadlessHost headless) headless.Step();
    }

    private string NetworkJson(string clientVersion) => $$"""
        { "connectType": "Cluster", "routerUrl": "{{Router.BaseUrl}}", "clientVersion": "{{clientVersion}}", "connectionKey": "menu-rig",
          "tunables": { "routePingTimeoutMs": 300, "httpRequestTimeoutMs": {{SandboxHttp.TimeoutMs}}, "httpConnectTimeoutMs": {{SandboxHttp.TimeoutMs}} } }
        """;

    /// <summary>Frames (with real waits for the sockets) until the condition holds; fails naming it, with the log.</summary>
    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.Until(condition, what, step: () => Host.Step(), detail: () => "log:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));

    /// <summary>
    /// Clicks on the loop's thread, as a player's click comes, and runs that frame: what the click awaits then resumes in
    /// a later frame on the same thread, never on a test thread beside the frames.
    /// </summary>
    public void Click(Engine.Ui.Button button)
    {
        Loop.Post(() => button.OnClick.Invoke());
        Host.Step();
    }

    public void RunToHub() => RunUntil(() => Controller is { FinishedRuns: > 0 });

    /// <summary>Opens a panel as its button would and runs frames until its refresh is done.</summary>
    public T Open<T>(Dictionary<string, object>? properties = null, Func<T, bool>? until = null) where T : Code.App.Ui.CustomPanelBase
    {
        var panel = Panel<T>();
        var opened = Panels.Open<T>(false, properties, true);
        RunUntil(() => opened.IsCompleted && (until == null || until(panel)));
        return panel;
    }

    /// <summary>The main scene's panel controller (the start scene has its own).</summary>
    public Code.App.Ui.IPanelController Panels => Panel<MainPanel>().GameObject.Parent!.GetComponent<Code.App.Ui.PanelController>()!;

    public Plix.Shared.Data.Entity.Player Player => Scope.Resolve<Plix.Shared.BL.IPlayerStorage>().Get()!;

    public string[] Steps => Events(Code.App.Services.Analytics.AnalyticsEvents.LoadingSteps);

    public string[] ErrorSteps => Events(Code.App.Services.Analytics.AnalyticsEvents.LoadingError);

    private string[] Events(string name) =>
        [.. Analytics.Events.Where(e => e.Name == name).Select(e => (string)e.Attributes![Code.App.Services.Analytics.AnalyticsParameters.StepName])];

    public async ValueTask DisposeAsync()
    {
        _host.Dispose();
        await Servers.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
