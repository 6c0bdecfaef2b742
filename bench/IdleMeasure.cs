using System.Diagnostics;
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;

namespace Bench;

/// <summary>
/// The real program in its window (needs a display: xvfb-run) at its frame cap, nobody touching it: the process's CPU
/// over a stretch as a share of one core (local servers included), with the busiest threads, first on the hub, then in
/// the match lobby (the shipped room, its lobby stretched so the stretch stays in it): first drawing every frame, as
/// the window did before it drew resting animators' idle at its resting rate, then as it ships.
/// </summary>
internal static class IdleMeasure
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
        // Left alone this long first, so start-up work (atlases, the first requests, the JIT) is over.
        var settle = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        Console.WriteLine($"load average: {FrameMeasure.LoadAverage()}");
        using var sandbox = new GameSandbox("bench-idle");
        var results = new List<string>();
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            MatchModule.Of(p.Servers!.GameServer).Content = MatchContent.Default.WithGames(g =>
                g.GameType == GameType.Lobby ? g with { TotalMatchTimeSec = (ushort)(2 * seconds + settle + 40) } : g);
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Settle(p, settle);
            results.Add(await Measure(p, "hub", seconds));
            await Steps.PlayFromHub(p);
            await Settle(p, settle);
            var resting = p.Host.RestingFrameRate;
            p.Host.RestingFrameRate = 0;
            results.Add(await Measure(p, "match lobby, every frame drawn", seconds));
            p.Host.RestingFrameRate = resting;
            await Settle(p, 2);
            results.Add(await Measure(p, $"match lobby, idle drawn at {resting} fps", seconds));
            await Steps.Quit(p);
        }, TimeSpan.FromSeconds(3 * seconds + 2 * settle + 130));
        var exit = sandbox.Play(player);
        foreach (var line in results) Console.WriteLine(line);
        if (player.Failure != null || exit != 0)
        {
            Console.Error.WriteLine($"idle measure failed (exit {exit}): {player.Failure}");
            return 1;
        }
        FrameMeasure.Errors(sandbox.Errors());
        return 0;
    }

    private static async Task Settle(ScriptedPlayer p, double seconds)
    {
        var clock = Stopwatch.StartNew();
        await p.Until(() => clock.Elapsed.TotalSeconds >= seconds, "settled", seconds + 10);
    }

    /// <summary>Process CPU over the stretch; the frame rate kept meanwhile; the busiest threads.</summary>
    public static async Task<string> Measure(ScriptedPlayer p, string what, double seconds)
    {
        var process = Process.GetCurrentProcess();
        var threads = ProcessThreads.Ticks();
        var cpu = process.TotalProcessorTime;
        var frames = p.FrameCount;
        var drawn = p.Host.DrawnFrames;
        var clock = Stopwatch.StartNew();
        await p.Until(() => clock.Elapsed.TotalSeconds >= seconds, $"{what} idle", seconds + 10);
        process.Refresh();
        var elapsed = clock.Elapsed.TotalSeconds;
        var share = (process.TotalProcessorTime - cpu).TotalSeconds / elapsed;
        var busiest = ProcessThreads.Busiest(threads, elapsed, 6);
        return $"{what} idle over {elapsed:0} s at {(p.FrameCount - frames) / elapsed:0} fps ({p.Host.DrawnFrames - drawn} frames drawn): process CPU {share:0.000} of one core "
            + $"(load average {FrameMeasure.LoadAverage()})\n  busiest threads: " + string.Join(", ", busiest.Select(b => $"{b.Name} {b.Share:0.000}"));
    }
}
