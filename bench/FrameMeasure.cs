/*
 * Measures what one frame of a full match costs, in time and in allocated bytes. Run picks the
 * arena and goes to Headless, which steps the game itself, or to InWindow, where a scripted player
 * takes the game to the match and measures it capped, then both render paths by turns in
 * SideBySide, then uncapped. Both modes wait for all 32 characters and let 600 frames pass before
 * a probe starts, and they return 0 only if that count still holds at the end. ProcessThreads
 * supplies the CPU share of the threads for the window run.
 */
using System.Diagnostics;
using DevServer.Match;
using Engine;
using Engine.Render3D;

namespace Bench;

/// <summary>
/// The real match scene with 32 characters (the own one and 31 bots of the local match) in the busiest arena, one
/// long round with its rules held still: allocation and loop-thread CPU per frame after a warm-up. Headless (recording
/// renderers, stepped at 60 frames a second) or in the window (needs a display: xvfb-run), capped at 60 and uncapped.
/// </summary>
internal static class FrameMeasure
{
    public const int Players = 32;

    public static int Run(string[] args)
    {
        var window = args.Length > 0 && args[0] == "window";
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200;
        Console.WriteLine("Arenas by built content:");
        var busiest = BusiestArena.Pick(Console.Out);
        Console.WriteLine($"busiest: {busiest}");
        Console.WriteLine($"load average: {LoadAverage()}");
        return window ? InWindow(busiest, frames) : Headless(busiest, frames).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The 1, 5 and 15 minute averages, or "?" without that file; printed with the results because
    /// other load on the machine skews the timings.
    /// </summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static async Task<int> Headless(BusiestArena busiest, int frames)
    {
        await using var game = await HeadlessGame.StartAsync(s => MatchBenchContent.LongRound(MatchModule.Of(s.GameServer), busiest.Game, Players));
        var loop = game.Loop;
        game.RunToHub();
        game.PlayFromHub();
        game.RunUntil(() => MatchBenchContent.Showing(loop, busiest.Arena) && MatchBenchContent.Characters(loop) == Players,
            $"{Players} characters in {busiest.Arena.Name}", 60);
        game.Frames(600);

        var probe = new FrameProbe();
        var work = new double[frames];
        var index = 0;
        using var types = new AllocationTypes();
        var measured = probe.Measure(frames);
        game.BetweenFrames = probe.Sample;
        types.Start();
        // This loop has to drive the frames while the probe samples between them, so it polls the
        // task instead of awaiting it.
        while (!measured.IsCompleted)
        {
            game.Frame();
            if (index < work.Length) work[index++] = game.LastWorkMs;
        }
        types.Stop();
        game.BetweenFrames = null;
        var characters = MatchBenchContent.Characters(loop);
        probe.Figures().Print($"headless match frame, {characters} characters in {busiest.Arena.Name}");
        // Ascending order makes the percentile a plain index: of 1,200 frames it takes index 1188,
        // with 11 slower frames above it.
        Array.Sort(work);
        Console.WriteLine($"  frame work (update and drawing) wall time: mean {work.Average():0.00} ms = {work.Average() / FrameFigures.BudgetMs:P1} of the budget, 99th {work[(int)(work.Length * 0.99)]:0.00} ms");
        types.Print();
        Errors(game.Errors());
        return characters == Players ? 0 : 1;
    }

    private static int InWindow(BusiestArena busiest, int frames)
    {
        using var sandbox = new GameSandbox("bench-frame");
        // The script below fills these locals while sandbox.Play runs; uncapped comes from the
        // last measurement, so a null there afterwards marks a script that stopped early.
        FrameFigures? capped = null, uncapped = null;
        var characters = 0;
        (string Name, double Share)[] threads = [];
        // Each Measure overwrites process and threads, so the capped values must be printed before
        // the uncapped stretch.
        double process = 0;
        using var types = new AllocationTypes();
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            MatchBenchContent.LongRound(MatchModule.Of(p.Servers!.GameServer), busiest.Game, Players);
            await Steps.ReachMain(p);
            await Steps.ReachHub(p);
            await Steps.PlayFromHub(p);
            await p.Until(() => MatchBenchContent.Showing(p.Loop, busiest.Arena) && MatchBenchContent.Characters(p.Loop) == Players,
                $"{Players} characters in {busiest.Arena.Name}", 60);
            await p.Frames(600);
            await p.Screenshot("match-32");

            var probe = FrameProbe.InUpdate(p.Loop);
            // The player's own per-frame driver allocates (a task per frame): it rests while the probe measures.
            var driver = p.Loop.Scenes.Persistent.Find("ScriptedPlayer")!;
            // Measures one stretch: thread ticks, process CPU and wall clock are read first and
            // compared at the end. Only the probe's task is awaited while the driver is off; the
            // type counts start after the driver stops and end before it resumes, which keeps its
            // tasks out of them.
            async Task<FrameFigures> Measure()
            {
                var before = ProcessThreads.Ticks();
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                driver.SetActive(false);
                types.Start();
                await probe.Measure(frames);
                types.Stop();
                driver.SetActive(true);
                var seconds = clock.Elapsed.TotalSeconds;
                process = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / seconds;
                threads = ProcessThreads.Busiest(before, seconds);
                return probe.Figures();
            }
            capped = await Measure();
            PrintCapped();
            await SideBySide(p, driver, frames);
            // SideBySide has put the cap back to 60, so it is lifted again here; it also leaves
            // the batched path on, which the uncapped stretch therefore measures.
            p.Loop.Time.TargetFrameRate = 0;
            await p.Frames(120);
            uncapped = await Measure();
            p.Loop.Time.TargetFrameRate = 60;
            characters = MatchBenchContent.Characters(p.Loop);
            await Steps.Quit(p);
        }, TimeSpan.FromSeconds(600));

        void PrintCapped()
        {
            // Prints the constant, as characters is not counted until the end of the script.
            capped!.Print($"window match frame at the 60 fps cap, {Players} characters in {busiest.Arena.Name}");
            Console.WriteLine($"  process CPU: {process:P0} of one core; busiest threads: " + string.Join(", ", threads.Select(t => $"{t.Name} {t.Share:P0}")));
            types.Print();
        }

        var exit = sandbox.Play(player);
        if (player.Failure != null || exit != 0 || uncapped == null)
        {
            Console.Error.WriteLine($"frame measure failed (exit {exit}): {player.Failure}");
            return 1;
        }
        uncapped.Print($"window match frame uncapped, {characters} characters");
        Console.WriteLine($"  process CPU: {process:P0} of one core; busiest threads: " + string.Join(", ", threads.Select(t => $"{t.Name} {t.Share:P0}")));
        types.Print();
        Errors(sandbox.Errors());
        return characters == Players ? 0 : 1;
    }

    /// <summary>
    /// The same frame drawn the plain way and the batched way by turns, uncapped: the 3D pass's loop-thread CPU, the
    /// whole frame's, draws, vertices and allocation of each, and their ratios.
    /// </summary>
    private static async Task SideBySide(ScriptedPlayer p, GameObject driver, int frames)
    {
        // The timing wrapper takes the renderer's place for the whole comparison; its Inner, the
        // batched path and the cap are set again at the end.
        var world = RenderWorld.Of(p.Loop);
        var timed = new TimedRenderer3D(world.Renderer!);
        world.Renderer = timed;
        p.Loop.Time.TargetFrameRate = 0;
        const int rounds = 4;
        // Splits the frames over 4 rounds of 2 paths, with at least 20 each: 1,200 gives 150,
        // while 100 would give 12 and is raised to 20.
        var stretch = Math.Max(20, frames / (2 * rounds));
        var paths = new[] { RenderPath.Direct, RenderPath.Batched };
        var totals = paths.ToDictionary(path => path, _ => (Pass: 0.0, Quads: 0.0, Frame: 0.0, Draws: 0.0, Vertices: 0.0, Bytes: 0.0, Frames: 0));
        var probe = FrameProbe.InUpdate(p.Loop);
        for (var round = 0; round < rounds; round++)
        {
            // Changing the path every stretch spreads slow drift, such as machine load, over both.
            foreach (var path in paths)
            {
                world.Path = path;
                // Ten frames pass unmeasured after the switch, so one-off costs of changing the
                // path stay out.
                await p.Frames(10);
                driver.SetActive(false);
                var measured = probe.Measure(stretch);
                timed.Reset();
                await measured;
                // The wrapper may count a pass more or less than the probe counts frames, so its
                // sums become per-pass means and are then weighted by the probe's frames: 302 ms
                // over 151 passes is 2 ms, or 300 ms for 150 frames. The minimum of 1 avoids
                // dividing by zero.
                var passes = Math.Max(1, timed.Passes);
                driver.SetActive(true);
                var figures = probe.Figures();
                var t = totals[path];
                totals[path] = (t.Pass + timed.CpuNanoseconds / 1e6 / passes * figures.Frames, t.Quads + timed.QuadNanoseconds / 1e6 / passes * figures.Frames,
                    t.Frame + figures.CpuMs * figures.Frames,
                    t.Draws + (double)timed.Draws / passes * figures.Frames, t.Vertices + (double)timed.Vertices / passes * figures.Frames,
                    t.Bytes + figures.Bytes, t.Frames + figures.Frames);
            }
        }
        world.Path = RenderPath.Batched;
        world.Renderer = timed.Inner;
        p.Loop.Time.TargetFrameRate = 60;
        Console.WriteLine($"window match frame, plain and batched paths by turns ({rounds} rounds of {stretch} frames each, uncapped, load average {LoadAverage()}):");
        foreach (var path in paths)
        {
            var t = totals[path];
            Console.WriteLine($"  {path,-8} 3D pass loop-thread CPU {t.Pass / t.Frames:0.00} ms per frame ({t.Quads / t.Frames:0.00} ms of it quads and text); whole frame {t.Frame / t.Frames:0.00} ms; "
                + $"{t.Draws / t.Frames:0} draws, {t.Vertices / t.Frames:0} vertices per frame; {t.Bytes / t.Frames:0.#} B allocated per frame");
        }
        var plain = totals[RenderPath.Direct];
        var batched = totals[RenderPath.Batched];
        Console.WriteLine($"  batched / plain: 3D pass CPU {batched.Pass / batched.Frames / (plain.Pass / plain.Frames):0.00}x, whole frame {batched.Frame / batched.Frames / (plain.Frame / plain.Frames):0.00}x");
    }

    /// <summary>
    /// Groups by text: each remaining line is cut to start at "[error]", which it must contain, and
    /// digit runs become "#", so "took 12.5 ms" turns into "took # ms"; a lone digit stays, as the
    /// pattern needs two.
    /// </summary>
    public static void Errors(string[] errors)
    {
        var own = errors.Where(e => !GameSandbox.AlwaysLogged.Any(a => e.Contains(a, StringComparison.Ordinal))).ToArray();
        if (own.Length == 0) return;
        Console.WriteLine($"  error lines in the log: {own.Length}, by kind:");
        // Without the time stamps and the numbers in them, so lines of one kind count together.
        foreach (var kind in own.Select(e => System.Text.RegularExpressions.Regex.Replace(e[e.IndexOf("[error]", StringComparison.Ordinal)..], @"\d[\d/:. |]*\d", "#"))
            .GroupBy(k => k).OrderByDescending(g => g.Count()).Take(6))
            Console.WriteLine($"    {kind.Count(),4} x {kind.Key}");
    }
}

/// <summary>Per-thread CPU from /proc (ticks of 1/100 s), for the share of each thread kind over a stretch.</summary>
internal static class ProcessThreads
{
    /// <summary>
    /// Without /proc the map is empty, and so is the result of Busiest. Busiest takes a key missing
    /// from its first reading as 0, so a thread born meanwhile counts in full; 250 ticks over 5 s
    /// give 0.5 of a core.
    /// </summary>
    public static Dictionary<(int Id, string Name), long> Ticks()
    {
        var ticks = new Dictionary<(int, string), long>();
        if (!Directory.Exists("/proc/self/task")) return ticks;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            // A thread can end between the listing and the read; it is then left out.
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name sits in brackets and may itself hold brackets or spaces, so the last
                // ")" marks its end.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                // Counting from the state field after the name, indexes 11 and 12 are the user and
                // system ticks.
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

    /// <summary>Shares of one core since <paramref name="before"/>, summed by thread name (numbers cut off), busiest first.</summary>
    public static (string Name, double Share)[] Busiest(Dictionary<(int Id, string Name), long> before, double seconds, int top = 5) =>
        [.. Ticks()
            .Select(t => (t.Key.Name, Share: (t.Value - before.GetValueOrDefault(t.Key)) / 100.0 / seconds))
            .GroupBy(t => t.Name.Split('-')[0].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '#'))
            .Select(g => (g.Key, g.Sum(t => t.Share))).OrderByDescending(t => t.Item2).Take(top)];
}
