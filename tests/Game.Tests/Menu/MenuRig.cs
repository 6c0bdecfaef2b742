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

/// <summary>Wall-clock waits recorded and completed on the next frame, so retry rules run without waiting.</summary>
internal sealed class RecordingDelays(EngineLoop loop) : IDelayAwaiter
{
    public List<int> WallDelays { get; } = [];

    public Task Delay(int milliseconds) => Task.CompletedTask;

    public Task Delay(int milliseconds, Action? callback)
    {
        WallDelays.Add(milliseconds);
        var done = new TaskCompletionSource();
        loop.Post(() =>
        {
            callback?.Invoke();
            done.SetResult();
        });
        return done.Task;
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

    private MenuRig(DevServerHost servers, string folder)
    {
        Servers = servers;
        _folder = folder;
        Host = new HeadlessHost(new EngineOptions { LogSinks = [Log], Preferences = Preferences });
    }

    public DevServerHost Servers { get; }
    public LocalBackend Backend => Servers.Meta!.Backend;
    public DevServer.Router.LocalRouter Router => Servers.Meta!.Router;
    public HeadlessHost Host { get; }
    public EngineLoop Loop => Host.Loop;
    public CapturingLogSink Log { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public ILifetimeScope Scope => Loop.Injection.Project;
    public RecordingDelays Delays { get; private set; } = null!;

    public ScriptedAnalyticsSdk Analytics => Scope.Resolve<ScriptedAnalyticsSdk>();
    public ScriptedAdMediationSdk Ads => Scope.Resolve<ScriptedAdMediationSdk>();
    public MainSceneController? Controller => Loop.Scenes.FindComponent<MainSceneController>(true);
    public T Panel<T>() where T : Component => Loop.Scenes.FindComponent<T>(true)!;
    public string GuestId => Preferences.GetString("GuestId");

    public static async Task<MenuRig> StartAsync(Action<Bindings>? overrides = null, Action<MenuRig>? beforeBoot = null, string clientVersion = ClientVersion)
    {
        var folder = Path.Combine(Path.GetTempPath(), "menu-rig-" + Guid.NewGuid().ToString("N"));
        var servers = await DevServerHost.StartAllAsync(DevServerPorts.Ephemeral, new GameServerOptions { ConnectionKey = "menu-rig" }, ClientVersion,
            Path.Combine(folder, PlayerStateFile.FileName));
        var rig = new MenuRig(servers, folder);
        rig.Boot(overrides, beforeBoot, clientVersion);
        return rig;
    }

    private void Boot(Action<Bindings>? overrides, Action<MenuRig>? beforeBoot, string clientVersion)
    {
        var network = NetworkSettings.Parse(NetworkJson(clientVersion));
        Delays = new RecordingDelays(Loop);
        var installer = new ProjectInstaller(network, new StartupPaths(Path.Combine(_folder, "engine.log"), Path.Combine(_folder, "preferences.json")),
            PlatformSdkMode.Scripted)
        {
            Overrides = b =>
            {
                b.Instance<IDelayAwaiter>(Delays);
                overrides?.Invoke(b);
            },
        };
        StartScene.Register(Loop.Scenes);
        MainScene.Register(Loop.Scenes);
        beforeBoot?.Invoke(this);
        Host.Boot(installer, StartScene.Name).Forget(Loop.Log);
        Host.Step();
    }

    private string NetworkJson(string clientVersion) => $$"""
        { "connectType": "Cluster", "routerUrl": "{{Router.BaseUrl}}", "clientVersion": "{{clientVersion}}", "connectionKey": "menu-rig",
          "tunables": { "routePingTimeoutMs": 300 } }
        """;

    /// <summary>Frames (with real waits for the sockets) until the condition holds; fails after the limit.</summary>
    public void RunUntil(Func<bool> condition, int timeoutMs = 8000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
                throw new TimeoutException("The menu did not get there; log:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void RunToHub() => RunUntil(() => Controller is { FinishedRuns: > 0 });

    public string[] Steps => Events(Code.App.Services.Analytics.AnalyticsEvents.LoadingSteps);

    public string[] ErrorSteps => Events(Code.App.Services.Analytics.AnalyticsEvents.LoadingError);

    private string[] Events(string name) =>
        [.. Analytics.Events.Where(e => e.Name == name).Select(e => (string)e.Attributes![Code.App.Services.Analytics.AnalyticsParameters.StepName])];

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Servers.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
