using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One fixed step of 32 characters in an arena of about 300 colliders: each moves its controller,
/// casts its ground sphere and its push ray. Target: no allocation per step.
/// </summary>
[MemoryDiagnoser]
public class ArenaPhysicsBenchmark
{
    private HeadlessHost _host = null!;
    private List<Walker> _walkers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        ArenaScene.BuildArena(_host.Loop, visible: false);
        _walkers = ArenaScene.AddCharacters(_host.Loop, visible: false);
        _host.Step(3);
        for (var i = 0; i < 20; i++) Step();
    }

    [Benchmark]
    public int Step()
    {
        var hits = 0;
        foreach (var w in _walkers)
        {
            w.Step(0.02f);
            hits += w.Hits;
        }
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
