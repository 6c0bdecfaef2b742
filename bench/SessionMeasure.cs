using System.Diagnostics;
using EndToEnd.Tests.Driver;

/// <summary>
/// The real program in its window against the in-process servers (needs a display, e.g. xvfb-run): seconds from start
/// to the main menu, the menu's CPU use while idle at the frame cap (share of one core, servers included, with the
/// busiest threads), and resident memory at the end.
/// </summary>
internal static class SessionMeasure
{
    public static int Run(string[] args)
    {
        var idleSeconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        using var sandbox = new GameSandbox("bench");
        var clock = Stopwatch.StartNew();
        double toMain = 0, idleShare = 0;
        (string Name, double Share)[] busiest = [];
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            toMain = clock.Elapsed.TotalSeconds;
            var process = Process.GetCurrentProcess();
            var threadsBefore = ThreadTicks();
            var cpu = process.TotalProcessorTime;
            var idle = Stopwatch.StartNew();
            await p.Until(() => idle.Elapsed.TotalSeconds >= idleSeconds, "the idle period", idleSeconds + 5);
            process.Refresh();
            var seconds = idle.Elapsed.TotalSeconds;
            idleShare = (process.TotalProcessorTime - cpu).TotalSeconds / seconds;
            busiest = [.. ThreadTicks()
                .Select(t => (t.Key.Name, Share: (t.Value - threadsBefore.GetValueOrDefault(t.Key)) / 100.0 / seconds))
                .GroupBy(t => t.Name.Split('-')[0]).Select(g => (g.Key, g.Sum(t => t.Share))).OrderByDescending(t => t.Item2).Take(4)];
            await Steps.Quit(p);
        }, TimeSpan.FromSeconds(idleSeconds + 60));
        var exit = sandbox.Play(player);
        if (player.Failure != null || exit != 0)
        {
            Console.Error.WriteLine($"session failed (exit {exit}): {player.Failure?.Message}");
            return 1;
        }
        var resident = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine($"start to main menu: {toMain:0.00} s");
        Console.WriteLine($"main menu idle over {idleSeconds:0} s: {idleShare:P1} of one core (local servers included)");
        Console.WriteLine("  busiest threads: " + string.Join(", ", busiest.Select(b => $"{b.Name} {b.Share:P0}")));
        Console.WriteLine($"resident memory after quit: {resident:0} MiB");
        return 0;
    }

    /// <summary>CPU ticks (1/100 s) per thread from /proc, keyed by id and name; empty off Linux.</summary>
    private static Dictionary<(int Id, string Name), long> ThreadTicks()
    {
        var ticks = new Dictionary<(int, string), long>();
        if (!Directory.Exists("/proc/self/task")) return ticks;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                ticks[(int.Parse(Path.GetFileName(task), System.Globalization.CultureInfo.InvariantCulture), name)] =
                    long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        return ticks;
    }
}
