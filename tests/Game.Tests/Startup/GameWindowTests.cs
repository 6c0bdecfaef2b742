/*
 * Runs the built game as child processes and judges it from outside, by exit code, printed text,
 * the files it writes and the pixels of its screenshot. Each test first writes a network.json with
 * free ports into its temp folder and hands it to Start, which gives the copy its own config
 * folder and returns a Running record to wait on and read from. Start also adds the process to
 * _started, so Dispose can kill what still runs before it deletes the folder. The pixel checks
 * rely on fixed positions in a 1280 by 720 picture.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Code.Menu.MainMenu;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.Startup;

/// <summary>`dotnet run --project game` as a player starts it: local servers in-process, start-up, the main scene.</summary>
[Collection("Window")]
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives every test its own
    /// folder; copies started by one test are kept apart by subfolders of it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"party-game-{Guid.NewGuid():N}");
    /// <summary>
    /// Filled as soon as a process starts, before an assertion can fail, so a failed test does not
    /// leave a game holding ports.
    /// </summary>
    private readonly List<Process> _started = [];

    /// <summary>A started copy of the game with what it printed so far.</summary>
    private sealed record Running(Process Process, System.Text.StringBuilder Output, System.Text.StringBuilder Errors, string ConfigHome)
    {
        /// <summary>
        /// Holds because Start points XDG_CONFIG_HOME at ConfigHome. The file is missing until the
        /// game writes it, so code that polls has to check for it first.
        /// </summary>
        public string LogPath => Path.Combine(ConfigHome, "PartyGame", "engine.log");

        /// <summary>
        /// Takes the same lock as the output handlers in Start, which append from other threads
        /// while the game runs; StringBuilder is not thread-safe.
        /// </summary>
        public string Text(System.Text.StringBuilder sink)
        {
            lock (sink) return sink.ToString();
        }
    }

    public GameWindowTests() => Directory.CreateDirectory(_root);

    [DisplayFact]
    public void One_command_reaches_the_main_scene_with_the_local_servers_and_a_second_copy_fails_on_the_port()
    {
        // The same file serves all the runs in this test, so the last two copies want the same
        // ports.
        var network = WriteNetworkWithFreePorts(out var routerPort);
        var shot = Path.Combine(_root, "main.png");
        var run = Start(network, "one", "--screenshot", shot, "--timeout", "10");
        Assert.True(run.Process.WaitForExit(60_000), "the game did not quit");
        // WaitForExit with a time limit can return before the redirected output has been fully
        // handled. The call without a limit waits for the end of both streams, so the texts read
        // below are complete.
        run.Process.WaitForExit();
        Assert.True(run.Process.ExitCode == 0, $"exit {run.Process.ExitCode}: {run.Text(run.Errors)}\n{run.Text(run.Output)}");

        var log = File.ReadAllText(run.LogPath);
        Assert.Contains($"[Local servers] Router on http://127.0.0.1:{routerPort}", log);
        Assert.Contains("[Local servers] Game server on udp://127.0.0.1:", log);
        // The hub opened once, for the account the local backend made and kept in this copy's data folder.
        Assert.Single(log.Split('\n'), l => l.Contains("Player id: player-"));
        Assert.True(File.Exists(Path.Combine(run.ConfigHome, "PartyGame", DevServer.Backend.PlayerStateFile.FileName)), "no player state in the data folder");
        Assert.Contains("loading_steps", File.ReadAllText(Path.Combine(run.ConfigHome, "PartyGame", "analytics.jsonl")));
        AssertMainScene(shot);

        // A first copy holds the ports; the second stops with the port error and no stack trace.
        var first = Start(network, "first");
        // Once in the main scene it keeps running, holding the ports.
        Eventually.Until(() => File.Exists(first.LogPath) && ReadShared(first.LogPath).Contains("5_Main_scene_loading", StringComparison.Ordinal),
            "the first copy in the main scene");
        // Started only after the first copy is seen in the main scene. Started together, either
        // one could win the ports, and the exit code of the second would prove nothing.
        var second = Start(network, "second");
        Assert.True(second.Process.WaitForExit(30_000), "the second copy kept running");
        second.Process.WaitForExit();
        var secondErrors = second.Text(second.Errors);
        Assert.Equal(1, second.Process.ExitCode);
        Assert.Contains("is already in use on 127.0.0.1", secondErrors);
        Assert.Contains("change the port in", secondErrors);
        // Stack trace lines in a printed .NET exception begin with this text, so its absence shows
        // that the error was reported as a plain message.
        Assert.DoesNotContain("   at ", secondErrors);
        Assert.False(first.Process.HasExited, "the first copy stopped");
    }

    [DisplayFact]
    public void A_busy_udp_port_is_one_line_naming_the_given_file_and_a_screenshot_without_the_hub_fails()
    {
        var network = WriteNetworkWithFreePorts(out _);
        // Only the router port comes back as an out value, so the game server port is read from
        // the written file. Without a match the value would be empty and int.Parse below would
        // throw.
        var game = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(network), "\"gameServerPort\": (\\d+)").Groups[1].Value;
        // The socket keeps the UDP port taken for the whole run of the busy copy and releases it
        // before the remote run further down.
        using (var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            holder.Bind(new IPEndPoint(IPAddress.Loopback, int.Parse(game, System.Globalization.CultureInfo.InvariantCulture)));
            var busy = Start(network, "busy");
            Assert.True(busy.Process.WaitForExit(60_000), "the game kept running");
            busy.Process.WaitForExit();
            // The error handler appends a line for each event, the closing one with null data too.
            // Without Trim the split below would see empty trailing entries and Assert.Single
            // would fail.
            var errors = busy.Text(busy.Errors).Trim();
            Assert.Equal(1, busy.Process.ExitCode);
            Assert.Contains($"port {game} is already in use on 127.0.0.1", errors);
            Assert.Contains($"change the port in {network}", errors);
            Assert.Single(errors.Split('\n'));
            Assert.DoesNotContain("   at ", busy.Text(busy.Output));
        }

        // Nothing answers on the configured ports: the start ends on the no-connection panel, not the hub.
        var shot = Path.Combine(_root, "none.png");
        var run = Start(network, "remote", "--servers", "remote", "--screenshot", shot, "--timeout", "30");
        // The game's own limit of 30 seconds ends well inside these 90, so a run that gives up
        // with exit code 1 can be told from one that hangs.
        Assert.True(run.Process.WaitForExit(90_000), "the game did not quit");
        run.Process.WaitForExit();
        Assert.Equal(1, run.Process.ExitCode);
        Assert.Contains("hub did not show", run.Text(run.Errors));
    }

    private static void AssertMainScene(string shot)
    {
        // The picture is held in native memory that the garbage collector does not see, hence
        // UnloadImage in the finally block, even when an assertion throws.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            // Lets each channel be off by up to 7, so a wanted value of 100 accepts 93 to 107.
            // Alpha is ignored.
            static bool Near(Color c, Rgba r) => Math.Abs(c.R - r.R) < 8 && Math.Abs(c.G - r.G) < 8 && Math.Abs(c.B - r.B) < 8;
            // The main scene's backdrop fills the corners; the hub's Play button and wallet bar are drawn.
            foreach (var (x, y) in new[] { (10, 10), (1270, 10), (10, 710), (1270, 710) })
                Assert.True(Near(Raylib.GetImageColor(image, x, y), MainScene.Backdrop), $"no main-scene backdrop at {x},{y}");
            // Counts matching samples, taking every second pixel both ways between x 400 and 880.
            // Rows 590 to 650 give 30 rows of 240 samples, 7200 in all, so the button needs about
            // a seventh of them; rows 30 to 64 give 4080 for the wallet bar.
            int Lit(int top, int bottom, Func<Color, bool> match)
            {
                var n = 0;
                for (var y = top; y < bottom; y += 2)
                for (var x = 400; x < 880; x += 2)
                    if (match(Raylib.GetImageColor(image, x, y))) n++;
                return n;
            }
            Assert.True(Lit(590, 650, c => Near(c, UiTheme.Success)) > 1000, "the Play button is missing");
            Assert.True(Lit(30, 64, c => Near(c, MainScene.WalletTrack)) > 500, "the wallet bar is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The shipped network.json with free ports, so runs side by side never collide.</summary>
    private string WriteNetworkWithFreePorts(out int routerPort)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "network.json"));
        routerPort = FreePorts.Tcp();
        json = json.Replace("http://127.0.0.1:5080", $"http://127.0.0.1:{routerPort}")
            .Replace("\"backendPort\": 5081", $"\"backendPort\": {FreePorts.Tcp()}")
            .Replace("\"gameServerHttpPort\": 5082", $"\"gameServerHttpPort\": {FreePorts.Tcp()}")
            .Replace("\"gameServerPort\": 7777", $"\"gameServerPort\": {FreePorts.Udp()}")
            .Replace("\"matchMakerPort\": 5056", $"\"matchMakerPort\": {FreePorts.Udp()}");
        // Replace returns the text unchanged when it finds nothing, so this fails if the shipped
        // file spells the router address differently from the text replaced above.
        Assert.DoesNotContain("5080", json);
        var path = Path.Combine(_root, "network.json");
        File.WriteAllText(path, json);
        return path;
    }

    private Running Start(string network, string copy, params string[] args)
    {
        // The project path "game" below is relative, so the process has to start in the repository
        // root.
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepositoryRoot(),
        };
        // `dotnet run --project game`, on the build the tests already made.
        foreach (var arg in new[] { "run", "--no-build", "-c", Configuration(), "--project", "game", "--", "--network", network }) info.ArgumentList.Add(arg);
        // These follow the `--`, so dotnet run passes them to the game and does not read them as
        // its own options.
        foreach (var arg in args) info.ArgumentList.Add(arg);
        var configHome = Path.Combine(_root, copy);
        // Separate folders keep the log, player state and analytics of one copy from mixing with
        // those of another.
        info.Environment["XDG_CONFIG_HOME"] = configHome;
        info.Environment["XDG_DATA_HOME"] = configHome;
        var process = Process.Start(info)!;
        _started.Add(process);
        var running = new Running(process, new(), new(), configHome);
        // Drained as it comes, so a full pipe never stalls the game.
        process.OutputDataReceived += (_, e) => { lock (running.Output) running.Output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (running.Errors) running.Errors.AppendLine(e.Data); };
        // Reading begins only after both handlers are attached, or the first lines could be lost.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>
    /// Takes the folder above the target framework: for bin/Release/net10.0 it gives "Release".
    /// With --no-build, dotnet run must be told the configuration that was really built.
    /// </summary>
    private static string Configuration() => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    /// <summary>
    /// Climbs from the test binaries until a folder holds Game.slnx, and throws when it passes the
    /// top without finding one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The game still has its log open for writing while the test polls it. File.ReadAllText would
    /// not share the file with a writer, so the stream is opened with write and delete sharing.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var process in _started)
        {
            try
            {
                // dotnet run starts the game as a child, so killing the launcher alone would leave
                // the game alive with its ports and files.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
        // A folder that cannot be deleted leaves only temp files behind, so it must not turn a
        // passed test into a failed one.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
