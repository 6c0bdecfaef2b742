using System.Diagnostics;
using Code.App.Startup;
using Code.Configuration;
using Code.Menu.MainMenu;
using DevServer;
using DevServer.Game;
using Engine;
using Engine.Render3D;
using Engine.Ui;

namespace TestSupport;

/// <summary>
/// The real project installer (scripted platform SDKs) on the headless host, over the in-process local servers on free
/// ports, stepped in real time at 60 frames a second. Each frame also draws: the 3D pass and the UI into recording
/// renderers, so the drawing code runs as in the window, without the native library.
/// </summary>
public sealed class HeadlessGame : IAsyncDisposable
{
    private const string Key = "bench";
    private static readonly long Period = Stopwatch.Frequency / 60;
    private readonly string _folder;
    private readonly FileLogSink _log;
    private readonly RecordingRenderer _ui = new();
    private readonly RecordingRenderer3D _world = new() { Record = false };
    private long _last, _next;

    private HeadlessGame(DevServerHost servers, string folder)
    {
        Servers = servers;
        _folder = folder;
        _log = new FileLogSink(Path.Combine(folder, "engine.log"));
        Host = new HeadlessHost(new EngineOptions { LogSinks = [_log], Preferences = new InMemoryPreferences() });
        RenderWorld.Of(Loop).Renderer = _world;
    }

    public DevServerHost Servers { get; }
    public HeadlessHost Host { get; }
    public EngineLoop Loop => Host.Loop;
    public string LogPath => Path.Combine(_folder, "engine.log");

    /// <summary>Called between frames (allocation-free callers only while measuring).</summary>
    public Action? BetweenFrames { get; set; }

    /// <summary>Milliseconds of the last frame's own work (update and drawing, no pacing).</summary>
    public double LastWorkMs { get; private set; }

    public static async Task<HeadlessGame> StartAsync(Action<DevServerHost>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "party-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var servers = await DevServerHost.StartAllAsync(DevServerPorts.Ephemeral, new GameServerOptions { ConnectionKey = Key, RecordDatagrams = false },
            "1.0.0", Path.Combine(folder, DevServer.Backend.PlayerStateFile.FileName));
        configure?.Invoke(servers);
        var game = new HeadlessGame(servers, folder);
        game.Boot();
        return game;
    }

    private void Boot()
    {
        var network = NetworkSettings.Parse($$"""
            { "connectType": "Cluster", "routerUrl": "{{Servers.Meta!.Router.BaseUrl}}", "clientVersion": "1.0.0", "connectionKey": "{{Key}}" }
            """);
        var installer = new ProjectInstaller(network, new StartupPaths(LogPath, Path.Combine(_folder, "preferences.json")), PlatformSdkMode.Scripted,
            TimeProvider.System);
        Code.App.Input.DefaultKeyBindings.Apply(UiSystem.Of(Loop).Actions);
        StartScene.Register(Loop.Scenes);
        MainScene.Register(Loop.Scenes);
        Code.MatchView.Scene.MatchScenes.Register(Loop.Scenes);
        Host.Boot(installer, StartScene.Name).Forget(Loop.Log);
        _last = Stopwatch.GetTimestamp();
        _next = _last + Period;
    }

    /// <summary>One frame: update, fixed steps, late update, the draw hooks, the 3D pass and the UI; then waits for the next 1/60 s.</summary>
    public void Frame()
    {
        BetweenFrames?.Invoke();
        var start = Stopwatch.GetTimestamp();
        Host.Step((float)Stopwatch.GetElapsedTime(_last, start).TotalSeconds);
        _last = start;
        Loop.Render();
        Loop.Ui.Render(_ui);
        _ui.Clear();
        var end = Stopwatch.GetTimestamp();
        LastWorkMs = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        var wait = _next - end;
        // Paces the frames at the display's rate, as the window does.
        if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        _next = Math.Max(_next + Period, Stopwatch.GetTimestamp());
    }

    /// <summary>Frames until the condition holds; throws after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30) =>
        Eventually.Until(condition, what, TimeSpan.FromSeconds(seconds), Frame, () => $"log: {LogPath}");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void RunToHub() =>
        RunUntil(() => Loop.Scenes.FindComponent<MainPanel>() is { IsOpened: true } hub && hub.View.StartButton.Interactable, "the hub", 30);

    /// <summary>Presses Play on the hub (its button's click) and runs until the match scene is there.</summary>
    public void PlayFromHub()
    {
        Loop.Scenes.FindComponent<MainPanel>()!.View.StartButton.OnClick.Invoke();
        RunUntil(() => Loop.Scenes.ActiveScene?.Name == Code.MatchView.Scene.MatchScenes.Game, "the match scene", 30);
    }

    public string[] Errors() => File.Exists(LogPath)
        ? [.. ReadShared(LogPath).Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal))]
        : [];

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Servers.DisposeAsync();
        _log.Dispose();
        if (Environment.GetEnvironmentVariable("E2E_KEEP") != "1") Directory.Delete(_folder, true);
        else Console.WriteLine($"kept {_folder}");
    }
}
