using System.Net;
using System.Net.Sockets;
using Autofac;
using Code.App.FrameLoop;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Configuration;
using Code.Menu.MainMenu;
using Engine;
using Engine.Injection;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Startup;

/// <summary>The real project installer with the scripted stand-ins on a headless loop, booted into "Start".</summary>
internal sealed class StartupRig : IDisposable
{
    // No servers: the main scene's connect tries fail at once, and no test reaches for a fixed port.
    public const string OfflineNetwork = """
        { "connectType": "Standalone", "clientVersion": "1.0.0",
          "debugServer": { "backendAddress": "127.0.0.1", "backendPort": 1, "gameServerAddress": "127.0.0.1", "gameServerPort": 1 } }
        """;

    // A backend that takes each connection and never answers: start-up waits at its first request for as long as a test
    // runs, so no backend error comes within a test's frames sooner or later depending on the machine's load.
    private static readonly TcpListener SilentBackend = Listening();

    private static TcpListener Listening()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    private static string SilentBackendNetwork => $$"""
        { "connectType": "Standalone", "clientVersion": "1.0.0",
          "debugServer": { "backendAddress": "127.0.0.1", "backendPort": {{((IPEndPoint)SilentBackend.LocalEndpoint).Port}}, "gameServerAddress": "127.0.0.1", "gameServerPort": 1 },
          "tunables": { "httpRequestTimeoutMs": 600000, "httpConnectTimeoutMs": 600000 } }
        """;

    public StartupRig(Action<Bindings>? overrides = null, Action<IPreferences>? preferences = null, bool boot = true)
    {
        Host = new HeadlessHost(new EngineOptions { LogSinks = [Log], Preferences = Preferences });
        preferences?.Invoke(Preferences);
        Installer = new ProjectInstaller(NetworkSettings.Parse(SilentBackendNetwork), new StartupPaths("/tmp/party-test/engine.log", "/tmp/party-test/preferences.json"),
            PlatformSdkMode.Scripted, Wall) { Overrides = overrides };
        StartScene.Register(Loop.Scenes);
        MainScene.Register(Loop.Scenes);
        if (!boot)
        {
            Scope = Loop.Injection.Install(Installer);
            return;
        }
        Host.Boot(Installer, StartScene.Name).Forget(Loop.Log);
        Scope = Loop.Injection.Project;
        // The scene loads in the first frame; start-up begins in the next.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public EngineLoop Loop => Host.Loop;
    public CapturingLogSink Log { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public FakeTimeProvider Wall { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public ProjectInstaller Installer { get; }
    public ILifetimeScope Scope { get; }

    public ScriptedAnalyticsSdk Analytics => Scope.Resolve<ScriptedAnalyticsSdk>();
    public ScriptedAdMediationSdk Ads => Scope.Resolve<ScriptedAdMediationSdk>();
    public StartScenePostResolveAction StartUp => Loop.Scenes.FindComponent<StartScenePostResolveAction>(true)!;
    public GdprPanel Gdpr => Loop.Scenes.FindComponent<GdprPanel>(true)!;

    public bool MainActive => Loop.Scenes.ActiveScene?.Name == CustomSceneNames.Main;

    /// <summary>Frames until the main scene is active or start-up has stopped, then a few more.</summary>
    public void RunToEnd(int maxFrames = 300)
    {
        Host.StepUntil(() => MainActive || Loop.Scenes.FindComponent<StartScenePostResolveAction>(true)?.Failure != null, maxFrames);
        Host.Step(5);
    }

    public string[] Steps => Events(AnalyticsEvents.LoadingSteps);

    public string[] ErrorSteps => Events(AnalyticsEvents.LoadingError);

    private string[] Events(string name) =>
        [.. Analytics.Events.Where(e => e.Name == name).Select(e => (string)e.Attributes![AnalyticsParameters.StepName])];

    public void Dispose() => Host.Dispose();
}
