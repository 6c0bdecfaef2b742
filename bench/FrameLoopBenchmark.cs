using BenchmarkDotNet.Attributes;
using Code.App.FrameLoop;
using Engine;

namespace Bench;

/// <summary>One loop frame with 1,000 items registered with the frame loop and 100 running timers; the goal is 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Item : IUpdatable
    {
        private float _sum;
        public void OnUpdate(float deltaTime) => _sum += deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        var loop = _host.Loop;
        var updates = new UpdateManager(loop.Log, loop.Time, loop.Scenes);
        updates.Initialize();
        for (var i = 0; i < 1000; i++) updates.Add(new Item());
        var timers = new TimerManager(updates, loop.Log);
        timers.Initialize();
        for (var i = 0; i < 100; i++) timers.StartTimer<SecondTickTimer>(1e9f);
        _host.Step(10); // past the first-frame work
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
