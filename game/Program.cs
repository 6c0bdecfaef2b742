using Code.App.Input;
using Code.App.Startup;
using Code.Configuration;
using Code.Menu.MainMenu;
using DevServer;
using DevServer.Game;
using Engine;
using Engine.Ui;

namespace Code;

/// <summary>What the game's command line asks for.</summary>
public sealed record GameCommandLine
{
    public const string Usage = """
        Usage: dotnet run --project game -- [options]
          --servers local|remote  start the local servers in-process (local), or use servers started apart or a
                                  cluster (remote); default: "localServers" in content/network.json
          --network FILE          another network configuration instead of content/network.json
          --screenshot FILE       save a PNG once the main menu shows, then quit
          --frames N              frames after the main menu shows before the screenshot (default 30)
          --timeout S             seconds to reach the main menu in screenshot mode before failing (default 30)
          --help                  this text
        """;

    public bool? LocalServers { get; init; }
    public string? NetworkPath { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 30;
    public int TimeoutSeconds { get; init; } = 30;
    public bool Help { get; init; }

    public static (GameCommandLine? Line, string? Error) Parse(IReadOnlyList<string> args)
    {
        var line = new GameCommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h") return (line with { Help = true }, null);
            if (name is not ("--servers" or "--network" or "--screenshot" or "--frames" or "--timeout"))
                return (null, $"Unknown option '{name}' (--help lists the options)");
            if (i + 1 >= args.Count) return (null, $"Option {name} needs a value");
            var value = args[++i];
            // "--network --help" is a forgotten value, not a file called "--help".
            if (value.StartsWith("--", StringComparison.Ordinal) || value is "-h")
                return (null, $"Option {name} needs a value, not the option '{value}'");
            switch (name)
            {
                case "--servers" when value is "local" or "remote":
                    line = line with { LocalServers = value == "local" };
                    break;
                case "--servers":
                    return (null, $"Option --servers: '{value}' is neither local nor remote");
                case "--network":
                    line = line with { NetworkPath = value };
                    break;
                case "--screenshot":
                    line = line with { Screenshot = value };
                    break;
                default:
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return (null, $"Option {name}: '{value}' is not a positive number");
                    line = name == "--frames" ? line with { Frames = n } : line with { TimeoutSeconds = n };
                    break;
            }
        }
        return (line, null);
    }
}

public static class Program
{
    private const string ApplicationName = "PartyGame";

    public static int Main(string[] args) => Run(args);

    /// <summary>The whole program; <paramref name="attach"/> sees the window host and the local servers before the window runs (scripted players).</summary>
    public static int Run(IReadOnlyList<string> args, Action<WindowHost, DevServerHost?>? attach = null)
    {
        var (line, error) = GameCommandLine.Parse(args);
        if (line == null)
        {
            Console.Error.WriteLine($"game: {error}");
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(GameCommandLine.Usage);
            return 0;
        }
        if (!WindowHost.HasDisplay)
        {
            Console.Error.WriteLine("No display found. Without one, run: xvfb-run -a dotnet run --project game");
            return 1;
        }

        var networkPath = Path.GetFullPath(line.NetworkPath ?? Path.Combine(AppContext.BaseDirectory, "content", NetworkSettings.DefaultFileName));
        // The player edits the repository's file, not the copy in the build output that the game reads.
        var shownNetworkPath = line.NetworkPath == null ? SourceContentFile(AppContext.BaseDirectory, NetworkSettings.DefaultFileName) ?? networkPath : networkPath;
        NetworkSettings network;
        LocalServerPlan plan;
        try
        {
            var json = File.ReadAllText(networkPath);
            network = NetworkSettings.Parse(json);
            plan = LocalServerPlan.Read(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"game: {shownNetworkPath}: {e.Message}");
            return 1;
        }

        // The servers start beside the window and its start-up; the first route refresh waits for them. A port held
        // by another program still ends the run with one line.
        var serverLog = new ServerLog();
        // Until the client's socket routes them, the network library's own lines (a failed bind's stack trace among
        // them) wait for the engine log instead of reaching the console.
        LiteNetLib.NetDebug.Logger ??= new NetworkLibraryLog(serverLog.Write, TimeProvider.System);
        Task<DevServerHost>? starting = null;
        if (line.LocalServers ?? plan.Local)
        {
            var options = new GameServerOptions { ConnectionKey = network.ConnectionKey, Log = serverLog.Write, RecordDatagrams = false };
            var statePath = plan.StatePath ?? DevServer.Backend.PlayerStateFile.DefaultPath();
            // A port another program holds is found before the window opens, so its line is all the console shows.
            if (TakenPort(plan.Ports) is { } taken)
            {
                Console.Error.WriteLine(StartFailure(taken, shownNetworkPath));
                return 1;
            }
            starting = Task.Run(() => DevServerHost.StartAllAsync(plan.Ports, options, network.ClientVersion, statePath));
        }

        try
        {
            return Play(line, network, starting, shownNetworkPath, serverLog, attach);
        }
        finally
        {
            if (starting != null)
            {
                // A window closed before the servers were up still stops them; a failed start stopped itself and
                // was reported on the window's thread.
                ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
                if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
            }
        }
    }

    private static PortInUseException? TakenPort(DevServerPorts ports)
    {
        foreach (var (server, port, option, udp) in new[]
        {
            ("game server", ports.Game, "--game-port", true), ("router", ports.Router, "--router-port", false),
            ("backend", ports.Backend, "--backend-port", false), ("room creation", ports.Room, "--room-port", false),
            ("match maker", ports.MatchMaker, "--match-maker-port", true),
        })
        {
            if (DevServerHost.IsPortTaken(port, udp)) return new PortInUseException(server, port, option);
        }
        return null;
    }

    /// <summary>The one line a local server that cannot start ends the run with; null for any other failure.</summary>
    private static string? StartFailure(Exception e, string shownNetworkPath) => e switch
    {
        PortInUseException port => $"game: the local {port.Server} cannot start: port {port.Port} is already in use on 127.0.0.1 "
            + $"(another copy of the game or devserver?). Close it, change the port in {shownNetworkPath}, "
            + "or play against servers started apart with --servers remote.",
        DevServer.Backend.StateFileInUseException state => $"game: the local backend cannot start: {state.Message}.",
        _ => null,
    };

    private static int Play(GameCommandLine line, NetworkSettings network, Task<DevServerHost>? starting, string shownNetworkPath,
        ServerLog serverLog, Action<WindowHost, DevServerHost?>? attach)
    {
        var preferencesPath = FilePreferences.DefaultPath(ApplicationName);
        var logPath = Path.Combine(Path.GetDirectoryName(preferencesPath)!, "engine.log");
        using var fileLog = new FileLogSink(logPath);
        var options = new EngineOptions
        {
            LogSinks = [new ConsoleLogSink(), fileLog],
            PreferencesPath = preferencesPath,
        };
        using var host = new WindowHost(new WindowOptions { Title = StartScene.Title, ClearColor = LoadingScreen.Background }, options);
        var log = host.Loop.Log;
        var serversReady = new TaskCompletionSource();
        var startFailed = false;
        if (starting == null)
        {
            log.Info($"[Servers] using servers started apart ({network.Configuration.ConnectType}, router {network.Configuration.RouterUrl})");
            serversReady.SetResult();
        }
        else
        {
            // On the window's thread: the scripted players attach here, before any request.
            starting.ContinueWith(t => host.Loop.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    var failure = t.Exception!.GetBaseException();
                    var text = StartFailure(failure, shownNetworkPath);
                    if (text == null) log.Exception(failure);
                    Console.Error.WriteLine(text ?? $"game: the local servers cannot start: {failure.Message} (details in {logPath})");
                    startFailed = true;
                    host.Loop.Application.Quit();
                    return;
                }
                var servers = t.Result;
                foreach (var described in servers.Describe()) log.Info("[Local servers] " + described);
                serverLog.Attach(log);
                host.Loop.Application.Quitting += () => log.Info("[Local servers] stopping");
                attach?.Invoke(host, servers);
                serversReady.SetResult();
            }), TaskScheduler.Default);
        }

        DefaultKeyBindings.Apply(UiSystem.Of(host.Loop).Actions);
        StartScene.Register(host.Loop.Scenes);
        MainScene.Register(host.Loop.Scenes);
        // The win screen opens the menu's loot-box result card, so the match scenes carry it too.
        Code.MatchView.Scene.MatchScenes.Register(host.Loop.Scenes, panels => Code.Menu.Lootbox.LootboxScreens.BuildChestOpen(panels));
        var installer = new ProjectInstaller(network, new StartupPaths(logPath, preferencesPath), PlatformSdkMode.Desktop, TimeProvider.System)
        {
            ServersReady = serversReady.Task,
        };
        try
        {
            host.Boot(installer, StartScene.Name).Forget(log);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"game: start-up failed: {e.Message} (details in {logPath})");
            log.Exception(e);
            return 1;
        }

        if (starting == null) attach?.Invoke(host, null);
        if (line.Screenshot == null)
        {
            host.Run();
            return startFailed ? 1 : 0;
        }
        return RunForScreenshot(host, line, () => startFailed);
    }

    /// <summary>
    /// The repository's copy of a content file when this build runs from inside the repository (its output lies
    /// below the folder holding Game.slnx and content/); null otherwise, as for an installed build.
    /// </summary>
    public static string? SourceContentFile(string baseDirectory, string name)
    {
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")) && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Waits for the main menu's first connect run, lets a few frames draw, saves the PNG and quits.</summary>
    private static int RunForScreenshot(WindowHost host, GameCommandLine line, Func<bool> startFailed)
    {
        var shot = Path.GetFullPath(line.Screenshot!);
        var framesInMain = 0;
        var timedOut = false;
        var hubShown = false;
        host.Loop.Scenes.Persistent.CreateObject("ScreenshotTaker").AddComponent<FrameCounter>().OnFrame = () =>
        {
            // With interstitials switched on, the entry advertisement waits for Close, as a player would press it.
            if (host.Loop.Scenes.FindComponent<Code.App.Services.Platform.AdOverlay>() is { SecondsLeft: <= 0 } overlay) overlay.CloseButton.Click();
            var controller = host.Loop.Scenes.FindComponent<MainSceneController>();
            if (controller is { FinishedRuns: > 0 })
            {
                hubShown = host.Loop.Scenes.FindComponent<MainPanel>(true) is { IsOpened: true };
                if (++framesInMain == line.Frames) host.RequestScreenshot(shot);
                else if (framesInMain > line.Frames) host.Loop.Application.Quit();
            }
            else if (host.Loop.Time.UnscaledTime > line.TimeoutSeconds)
            {
                timedOut = true;
                host.Loop.Application.Quit();
            }
        };
        host.Run();
        // The failed start has said so in its one line.
        if (startFailed()) return 1;
        if (timedOut)
        {
            Console.Error.WriteLine($"game: the main menu did not show within {line.TimeoutSeconds} s");
            return 1;
        }
        Console.WriteLine(File.Exists(shot) ? $"Screenshot saved to {shot}" : "Screenshot failed");
        if (!hubShown)
        {
            Console.Error.WriteLine("game: the main menu's hub did not show (the connection failed; details in the engine log)");
            return 1;
        }
        return File.Exists(shot) ? 0 : 1;
    }

    /// <summary>The local servers' own lines: kept until the engine log exists, then written to it.</summary>
    private sealed class ServerLog
    {
        private readonly object _gate = new();
        private readonly List<string> _early = [];
        private ILog? _log;

        public void Write(string text)
        {
            lock (_gate)
            {
                if (_log == null)
                {
                    _early.Add(text);
                    return;
                }
            }
            _log.Info("[Local servers] " + text);
        }

        public void Attach(ILog log)
        {
            string[] early;
            lock (_gate)
            {
                _log = log;
                early = [.. _early];
                _early.Clear();
            }
            foreach (var text in early) log.Info("[Local servers] " + text);
        }
    }

    private sealed class FrameCounter : Component
    {
        public Action? OnFrame;
        protected override void Update() => OnFrame?.Invoke();
    }
}
