using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
using Code.MatchView.Arena;
using Engine;
using Engine.Physics;
using Engine.Render3D;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;

namespace Bench;

/// <summary>The arena with the most built content (objects, renderers, colliders), counted by building each one.</summary>
internal sealed record BusiestArena(ArenaData Arena, int Objects, int Renderers, int Colliders)
{
    public GameType Game => Arena.GameType;

    public override string ToString() => $"{Arena.Id} \"{Arena.Name}\" ({Game}): {Objects} objects, {Renderers} renderers, {Colliders} colliders";

    public static BusiestArena Pick(TextWriter? table = null)
    {
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        var counted = new List<BusiestArena>();
        foreach (var arena in ArenaBuilder.ReadShipped(host.Loop.Resources.ContentRoot))
        {
            if (arena.GameType == GameType.Lobby) continue;
            var root = ArenaBuilder.Build(host.Loop, arena, host.Loop.CreateObject("scratch"), withModeLogic: false).Root;
            counted.Add(new BusiestArena(arena, Count(root),
                root.GetComponentsInChildren<MeshRenderer>(true).Count, root.GetComponentsInChildren<Collider>(true).Count));
        }
        foreach (var c in counted) table?.WriteLine("  " + c);
        return counted.MaxBy(c => (c.Objects, c.Renderers + c.Colliders))!;
    }

    private static int Count(GameObject o) => 1 + o.Children.Sum(Count);
}

/// <summary>The operating system's id of the calling thread.</summary>
internal static partial class OsThread
{
    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    public static long Id() => OperatingSystem.IsLinux() ? GetTid() : 0;
}

/// <summary>CPU time of the calling thread (Linux/macOS clock_gettime), in nanoseconds.</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static long Nanoseconds() => ClockGetTime(ThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}

/// <summary>
/// Samples the loop thread once a frame (allocated bytes, thread CPU, wall clock) into arrays made up front, so the
/// probe itself allocates nothing; the figures are the differences between consecutive samples.
/// </summary>
internal sealed class FrameProbe
{
    private long[] _bytes = [];
    private long[] _cpu = [];
    private long[] _wall = [];
    private int _count;
    private TaskCompletionSource? _done;

    public int Frames => Math.Max(0, _count - 1);

    /// <summary>Samples the next <paramref name="frames"/> frames; done when they are.</summary>
    public Task Measure(int frames)
    {
        _bytes = new long[frames + 1];
        _cpu = new long[frames + 1];
        _wall = new long[frames + 1];
        _count = 0;
        _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _done.Task;
    }

    /// <summary>A probe sampled in the update of an object of the persistent scene.</summary>
    public static FrameProbe InUpdate(EngineLoop loop)
    {
        var probe = new FrameProbe();
        loop.Scenes.Persistent.CreateObject("FrameProbe").AddComponent<Sampler>().Probe = probe;
        return probe;
    }

    private sealed class Sampler : Component
    {
        public FrameProbe? Probe;
        protected override void Update() => Probe?.Sample();
    }

    /// <summary>Takes a sample now (once a frame).</summary>
    public void Sample()
    {
        if (_done == null || _count >= _bytes.Length) return;
        _bytes[_count] = GC.GetAllocatedBytesForCurrentThread();
        _cpu[_count] = ThreadCpu.Nanoseconds();
        _wall[_count] = Stopwatch.GetTimestamp();
        if (++_count == _bytes.Length)
        {
            var done = _done;
            _done = null;
            done.SetResult();
        }
    }

    public FrameFigures Figures()
    {
        var n = Frames;
        var bytes = new long[n];
        var cpu = new double[n];
        for (var i = 0; i < n; i++)
        {
            bytes[i] = _bytes[i + 1] - _bytes[i];
            cpu[i] = (_cpu[i + 1] - _cpu[i]) / 1e6;
        }
        Array.Sort(cpu);
        var wall = Stopwatch.GetElapsedTime(_wall[0], _wall[n]).TotalMilliseconds;
        var sizes = string.Join(", ", bytes.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} B x{g.Count()}"));
        return new FrameFigures(n, bytes.Sum(), bytes.Count(b => b > 0), bytes.Max(), cpu.Average(), cpu[n / 2], cpu[(int)(n * 0.99)], wall / n) { Sizes = sizes };
    }
}

/// <summary>Per-frame figures of a measured stretch.</summary>
internal sealed record FrameFigures(int Frames, long Bytes, int FramesThatAllocated, long MostInOneFrame, double CpuMs, double CpuP50Ms, double CpuP99Ms, double WallMs)
{
    /// <summary>The commonest amounts a frame allocated, with how often.</summary>
    public string Sizes { get; init; } = "";

    public const double BudgetMs = 1000.0 / 60;

    public void Print(string what)
    {
        Console.WriteLine($"{what}: {Frames} frames");
        Console.WriteLine($"  allocated on the loop thread: {(double)Bytes / Frames:0.#} B per frame ({Bytes} B in all; {FramesThatAllocated} frames allocated, at most {MostInOneFrame} B)");
        if (Sizes.Length > 0) Console.WriteLine($"  commonest amounts: {Sizes}");
        Console.WriteLine($"  loop thread CPU per frame: mean {CpuMs:0.00} ms = {CpuMs / BudgetMs:P1} of the 16.7 ms budget (median {CpuP50Ms:0.00} ms, 99th {CpuP99Ms:0.00} ms)");
        Console.WriteLine($"  wall time per frame: {WallMs:0.00} ms");
    }
}

/// <summary>The runtime's allocation ticks (about one per 100 KB allocated) by type, for finding what a frame allocates.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, (int Ticks, long Bytes)> _types = [];
    private volatile bool _on;
    private long _thread;

    /// <summary>Counts the calling thread's allocations from now.</summary>
    public void Start()
    {
        lock (_types) _types.Clear();
        _thread = OsThread.Id();
        _on = true;
    }

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose: GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j], System.Globalization.CultureInfo.InvariantCulture) : 0;
        if (e.OSThreadId != _thread) return;
        lock (_types)
        {
            var (ticks, bytes) = _types.GetValueOrDefault(name);
            _types[name] = (ticks + 1, bytes + amount);
        }
    }

    /// <summary>A closure's type name carries no owner: the owners of that name among our assemblies, with what they capture.</summary>
    private static string Closures(string name)
    {
        if (!name.StartsWith("<>c", StringComparison.Ordinal)) return "";
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is "Engine" or "Game" or "NetClient" or "NetClient.Engine" or "Protocol" or "Raylib-cs")
            .SelectMany(a => a.GetTypes()).Where(t => t.Name == name && t.DeclaringType != null)
            .Select(t => $"{t.DeclaringType!.FullName}({string.Join(",", t.GetFields().Select(f => f.Name))})");
        return " in one of: " + string.Join("; ", owners);
    }

    public void Print(int top = 12)
    {
        lock (_types)
        {
            if (_types.Count == 0) return;
            // The runtime hands these over late: the last ticks of the warm-up may show here too.
            Console.WriteLine("  allocation ticks (one per about 100 KB) of the loop thread by type, late ones of the warm-up included:");
            foreach (var (name, (ticks, bytes)) in _types.OrderByDescending(t => t.Value.Bytes).Take(top))
                Console.WriteLine($"    {bytes / 1024.0,10:0} KiB  {ticks,5} ticks  {name}{Closures(name)}");
        }
    }
}
