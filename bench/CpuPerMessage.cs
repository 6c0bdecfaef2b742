using System.Collections.Concurrent;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Process CPU time per message, summed over every invocation of a benchmark. The network
/// benchmarks run in process so that this column, filled by the benchmarks themselves, can read it.
/// </summary>
public static class CpuPerMessage
{
    private static readonly ConcurrentDictionary<string, (TimeSpan Cpu, long Messages)> s_totals = new();

    /// <summary>Starts a measurement; hand the result to <see cref="Stop"/>.</summary>
    public static TimeSpan Start() => Environment.CpuUsage.TotalTime;

    public static void Stop(string benchmark, TimeSpan started, long messages)
    {
        var spent = Environment.CpuUsage.TotalTime - started;
        s_totals.AddOrUpdate(benchmark, (spent, messages), (_, t) => (t.Cpu + spent, t.Messages + messages));
    }

    internal static string Format(string benchmark) =>
        s_totals.TryGetValue(benchmark, out var t) && t.Messages > 0
            ? $"{t.Cpu.TotalNanoseconds / t.Messages:F1} ns"
            : "-";
}

/// <summary>Short in-process runs with the CPU-per-message column.</summary>
public sealed class NetworkRunConfig : ManualConfig
{
    public NetworkRunConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(8).WithLaunchCount(1).WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(new CpuColumn());
    }

    private sealed class CpuColumn : IColumn
    {
        public string Id => "CpuPerMessage";

        public string ColumnName => "CPU/msg";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Process CPU time (all threads, server included) per message";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            CpuPerMessage.Format(benchmarkCase.Descriptor.WorkloadMethod.Name);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
