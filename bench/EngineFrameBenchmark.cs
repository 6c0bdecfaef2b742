/*
 * Times one headless 1/60 s step of a loop that Setup fills once, so each measured frame continues
 * from the one before it.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One loop frame with 1,000 active objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Summing into a field gives each update a small result to store, so the call has real
        /// work.
        /// </summary>
        private float _angle;
        protected override void Update() => _angle += Loop.Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        for (var i = 0; i < 1000; i++) _host.Loop.CreateObject("o" + i).AddComponent<Spinner>();
        _host.Step(10); // past the first-frame work
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
