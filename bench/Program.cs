using BenchmarkDotNet.Running;

// Run by hand, never in CI (the machine's load average goes beside every figure):
// BenchmarkDotNet:  dotnet run -c Release --project bench -- --filter '*'
// Long fuzzing:     dotnet run -c Release --project bench -- fuzz [cases per form] [seed]
// The real program against the in-process local servers; the window modes need a display, e.g.
// LP_NUM_THREADS=2 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- <mode>:
//   session [idle seconds]         start to the main scene and to the hub, hub idle CPU, resident memory
//   frame headless|window [frames] a match frame with 32 characters in the busiest arena: bytes allocated and
//                                  loop-thread CPU per frame after a warm-up (headless: recording renderers, no display)
//   idle [seconds] [settle]        process CPU at the frame cap on the idle hub and in the idle match lobby (every frame
//                                  drawn, then idle drawn at the resting rate), after settling
//   memory [minutes]               short matches against bots one after another; resident memory at 0, 1 and N minutes
// Headless, no display:
//   sendstages [rounds]            the send path stage by stage, per message, the stages interleaved, best round each
//   balance [rounds]               per round type, a scripted player that idles, ignores the rule or follows it, with
//                                  7 bots: how often it survives, players left, how often a bot is eliminated
switch (args.FirstOrDefault())
{
    case "sendstages":
        return Bench.SendStageMeasure.Run(args[1..]);
    case "fuzz":
        return FuzzCommand.Run(args[1..]);
    case "session":
        return SessionMeasure.Run(args[1..]);
    case "frame":
        return Bench.FrameMeasure.Run(args[1..]);
    case "idle":
        return Bench.IdleMeasure.Run(args[1..]);
    case "memory":
        return Bench.MemoryMeasure.Run(args[1..]);
    case "balance":
        return Bench.BalanceMeasure.Run(args[1..]);
    default:
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
}

/// <summary>Runs the wire fuzzer far longer than the test suite does, with a fresh seed unless one is given.</summary>
internal static class FuzzCommand
{
    public static int Run(string[] args)
    {
        var cases = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Random.Shared.Next();
        var targets = FuzzTargets.All();
        Console.WriteLine($"Fuzzing {targets.Count} forms, {cases:N0} cases each, seed {seed}");
        var failed = 0;
        foreach (var target in targets)
        {
            foreach (var failure in WireFuzzer.Run(target, seed, cases))
            {
                failed++;
                Console.WriteLine(failure);
            }
        }

        Console.WriteLine(failed == 0 ? $"No failures (seed {seed})." : $"{failed} failures; replay with: fuzz {cases} {seed}");
        return failed == 0 ? 0 : 1;
    }
}
