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
            Console.Error.WriteLine($"game: {networkPath}: {e.Message}");
            return 1;
        }

        // The servers start before the window: a port held by another program is a clear error, not a stack trace.
        var serverLog = new ServerLog();
        DevServerHost? servers = null;
        if (line.LocalServers ?? plan.Local)
        {
            try
            {
                servers = DevServerHost.StartAllAsync(plan.Ports,
                    new GameServerOptions { ConnectionKey = network.ConnectionKey, Log = serverLog.Write, RecordDatagrams = false }, network.ClientVersion,
                    plan.StatePath ?? DevServer.Backend.PlayerStateFile.DefaultPath()).GetAwaiter().GetResult();
            }
            catch (PortInUseException e)
            {
                Console.Error.WriteLine($"game: the local {e.Server} cannot start: port {e.Port} is already in use on 127.0.0.1 "
                    + $"(another copy of the game or devserver?). Close it, change the port in {networkPath}, "
                    + "or play against servers started apart with --servers remote.");
                return 1;
            }
            catch (DevServer.Backend.StateFileInUseException e)
            {
                Console.Error.WriteLine($"game: the local backend cannot start: {e.Message}.");
                return 1;
            }
        }

        try
        {
            return Play(line, network, servers, serverLog, attach);
        }
        finally
        {
            servers?.Dispose();
        }
    }

    private static int Play(GameCommandLine line, NetworkSettings network, DevServerHost? servers, ServerLog serverLog, Action<WindowHost, DevServerHost?>? attach)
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
        if (servers != null)
        {
            foreach (var described in servers.Describe()) log.Info("[Local servers] " + described);
            serverLog.Attach(log);
            host.Loop.Application.Quitting += () => log.Info("[Local servers] stopping");
        }
        else
        {
            log.Info($"[Servers] using servers started apart ({network.Configuration.ConnectType}, router {network.Configuration.RouterUrl})");
        }

        DefaultKeyBindings.Apply(UiSystem.Of(host.Loop).Actions);
        StartScene.Register(host.Loop.Scenes);
        MainScene.Register(host.Loop.Scenes);
        Code.MatchView.Scene.MatchScenes.Register(host.Loop.Scenes);
        var installer = new ProjectInstaller(network, new StartupPaths(logPath, preferencesPath));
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

        attach?.Invoke(host, servers);
        if (line.Screenshot == null)
        {
            host.Run();
            return 0;
        }
        return RunForScreenshot(host, line);
    }

    /// <summary>Waits for the main menu's first connect run, lets a few frames draw, saves the PNG and quits.</summary>
    private static int RunForScreenshot(WindowHost host, GameCommandLine line)
    {
        var shot = Path.GetFullPath(line.Screenshot!);
        var framesInMain = 0;
        var timedOut = false;
        host.Loop.Scenes.Persistent.CreateObject("ScreenshotTaker").AddComponent<FrameCounter>().OnFrame = () =>
        {
            // The menu's entry advertisement waits for Close, as a player would press it.
            if (host.Loop.Scenes.FindComponent<Code.App.Services.Platform.AdOverlay>() is { SecondsLeft: <= 0 } overlay) overlay.CloseButton.Click();
            var controller = host.Loop.Scenes.FindComponent<MainSceneController>();
            if (controller is { FinishedRuns: > 0 })
            {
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
        if (timedOut)
        {
            Console.Error.WriteLine($"game: the main menu did not show within {line.TimeoutSeconds} s");
            return 1;
        }
        Console.WriteLine(File.Exists(shot) ? $"Screenshot saved to {shot}" : "Screenshot failed");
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
