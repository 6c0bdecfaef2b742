using System.Diagnostics;
using Bench;

/// <summary>
/// The real program in its window against the in-process servers (needs a display, e.g. xvfb-run): seconds from start
/// to the main scene and to the hub (the entry advertisement closed as soon as it offers Close), also counted from the
/// process's start, and from the main scene to the hub; the hub's CPU use while idle at the frame cap (share of one
/// core, servers included, with the busiest threads), and resident memory.
/// </summary>
internal static class SessionMeasure
{
    public static int Run(string[] args)
    {
        var idleSeconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        Console.WriteLine($"load average: {FrameMeasure.LoadAverage()}");
        using var sandbox = new GameSandbox("bench");
        var clock = Stopwatch.StartNew();
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double SinceProcessStart() => (DateTime.UtcNow - processStart).TotalSeconds;
        double toMain = 0, toHub = 0, processToMain = 0, processToHub = 0;
        var idle = "";
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await p.Until(() => p.Loop.Scenes.ActiveScene?.Name == Code.App.FrameLoop.CustomSceneNames.Main, "the main scene", 30);
            toMain = clock.Elapsed.TotalSeconds;
            processToMain = SinceProcessStart();
            await Steps.CloseAdvertisements(p, () => p.Loop.Scenes.FindComponent<Code.Menu.MainMenu.MainPanel>() is { IsActiveAndEnabled: true } && p.FindButton("Play") != null,
                "the hub", 30);
            toHub = clock.Elapsed.TotalSeconds;
            processToHub = SinceProcessStart();
            await Steps.ReachHub(p);
            idle = await IdleMeasure.Measure(p, "hub", idleSeconds);
            await Steps.Quit(p);
        }, TimeSpan.FromSeconds(idleSeconds + 60));
        var exit = sandbox.Play(player);
        if (player.Failure != null || exit != 0)
        {
            Console.Error.WriteLine($"session failed (exit {exit}): {player.Failure?.Message}");
            return 1;
        }
        var resident = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine($"start to main scene: {toMain:0.00} s; to the hub: {toHub:0.00} s; main scene to hub: {toHub - toMain:0.00} s");
        Console.WriteLine($"from process start: to main scene {processToMain:0.00} s; to the hub {processToHub:0.00} s");
        Console.WriteLine(idle);
        Console.WriteLine($"resident memory after quit: {resident:0} MiB");
        return 0;
    }
}
