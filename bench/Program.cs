using BenchmarkDotNet.Running;
using Protocol.Tests.Fuzz;

// Run by hand: dotnet run -c Release --project bench -- --filter '*'
// Long fuzzing:  dotnet run -c Release --project bench -- fuzz [cases per form] [seed]
if (args.Length > 0 && args[0] == "fuzz")
{
    return FuzzCommand.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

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
