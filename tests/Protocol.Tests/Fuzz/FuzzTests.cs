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

    // A reader that allocates a fixed multiple of its input, on an input long enough that the fixed slack does not hide it.
    [Theory]
    [InlineData(WireFuzzer.MaxAmplification - 1, false)]
    [InlineData(WireFuzzer.MaxAmplification + 1, true)]
    public void A_reader_amplifying_its_input_past_the_limit_fails(int times, bool fails)
    {
        var seed = new byte[(int)WireFuzzer.AllocationSlack * 2];
        var target = new FuzzTarget($"{times}x reader", [seed], data => GC.KeepAlive(new byte[times * data.Length]));

        var failures = WireFuzzer.Run(target, Seed, cases: 20, maxFailures: 1);

        Assert.Equal(fails, failures.Count > 0);
        Assert.All(failures, f => Assert.StartsWith("allocated ", f.Problem));
    }
}
