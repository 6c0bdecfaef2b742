using Xunit.Abstractions;

namespace Protocol.Tests.Fuzz;

/// <summary>The fuzzer with a fixed seed, a few thousand cases per form; `dotnet run --project bench -- fuzz` runs millions.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    public const int Seed = 20261226;
    private const int CasesPerTarget = 2000;

    public static TheoryData<string> Targets() => [.. FuzzTargets.All().Select(t => t.Name).Distinct()];

    [Fact]
    public void EveryReadableFormIsCovered()
    {
        var names = FuzzTargets.All().Select(t => t.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.True(names.Count > 150, $"only {names.Count} forms");
        Assert.Contains("Plix.Shared.Data.Entity.Player", names);
        Assert.Contains("Plix.Shared.Data.Storage.DataStorage", names);
        Assert.Contains("storage.gz", names);
        Assert.Contains("datagram walker", names);
    }

    [Fact]
    public void EveryFormReadsOrFailsAsMalformed_WithinItsAllocationAndTime()
    {
        var failures = new List<FuzzFailure>();
        foreach (var target in FuzzTargets.All())
        {
            failures.AddRange(WireFuzzer.Run(target, Seed, CasesPerTarget, maxFailures: 2));
        }

        output.WriteLine($"{FuzzTargets.All().Count} forms");
        foreach (var failure in failures)
        {
            output.WriteLine(failure.ToString());
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures.Take(20)));
    }
}
