using System.Diagnostics;
using Code.MatchView.MatchEnd;
using DevServer.Match;
using Engine.Input;

namespace Bench;

/// <summary>
/// The real program in its window (needs a display: xvfb-run) playing short matches against the local bots, one after
/// the other, for some minutes: hub, Play, walking through the rounds, the result screen's HOME, and again. Prints
/// resident memory and the live managed heap at the start of play and after every minute.
/// </summary>
internal static class MemoryMeasure
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        Console.WriteLine($"load average: {FrameMeasure.LoadAverage()}");
        using var sandbox = new GameSandbox("bench-memory");
        var lines = new List<string>();
        var matches = 0;
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            MatchBenchContent.ShortMatches(MatchModule.Of(p.Servers!.GameServer));
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            var clock = Stopwatch.StartNew();
            lines.Add(Snapshot("start of play", clock, matches));
            var marks = new Queue<double>(Enumerable.Range(1, (int)Math.Ceiling(minutes)).Select(m => Math.Min(m, minutes)));
            while (marks.Count > 0)
            {
                await Steps.PlayFromHub(p);
                p.Input.Script.KeyDown(Key.W);
                var result = await p.Until(() => p.Loop.Scenes.FindComponent<MatchResultPanel>() is { IsOpened: true } open ? open : null, "the result screen", 120);
                p.Input.Script.KeyUp(Key.W);
                await p.Frames(30);
                await p.Click(result.HomeButton.GameObject);
                await Steps.ReachHub(p, 30);
                matches++;
                if (clock.Elapsed.TotalMinutes >= marks.Peek())
                {
                    lines.Add(Snapshot($"after {marks.Dequeue():0.#} min", clock, matches));
                    Console.WriteLine(lines[^1]);
                }
            }
            await Steps.Quit(p);
        }, TimeSpan.FromMinutes(minutes + 3));
        var exit = sandbox.Play(player);
        foreach (var line in lines) Console.WriteLine(line);
        if (player.Failure != null || exit != 0)
        {
            Console.Error.WriteLine($"memory measure failed (exit {exit}): {player.Failure}");
            return 1;
        }
        FrameMeasure.Errors(sandbox.Errors());
        return 0;
    }

    private static string Snapshot(string when, Stopwatch clock, int matches)
    {
        using var process = Process.GetCurrentProcess();
        var resident = process.WorkingSet64 / (1024.0 * 1024.0);
        // After a full collection: what is still reachable, so a leak shows apart from garbage not yet collected.
        var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        return $"{when} ({clock.Elapsed.TotalMinutes:0.0} min, {matches} matches played): resident {resident:0} MiB, live managed heap {heap:0.0} MiB, "
            + $"load average {FrameMeasure.LoadAverage()}";
    }
}
