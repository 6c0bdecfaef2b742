using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render3D;

namespace Bench;

/// <summary>
/// A whole window frame (update, fixed steps, animation, drawing) of 32 ten-part characters with
/// shadows in the arena, under a real window (run under Xvfb on a machine without a display).
/// The window lives on its own thread; each measured call lets it run one frame.
/// Target: no allocation in steady state.
/// </summary>
[MemoryDiagnoser]
public class ArenaFrameBenchmark
{
    private WindowHost _host = null!;
    private Thread _thread = null!;
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private volatile bool _stop;

    private sealed class Gate : Component
    {
        public ArenaFrameBenchmark Owner = null!;

        protected override void Update()
        {
            Owner._done.Release();
            Owner._go.Wait();
            if (Owner._stop) Loop.Application.Quit();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.HasDisplay) throw new InvalidOperationException("needs a display: run under xvfb-run");
        _host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [] });
        var loop = _host.Loop;
        loop.Time.TargetFrameRate = 0;
        ArenaScene.BuildArena(loop, visible: true);
        ArenaScene.AddCharacters(loop, visible: true);
        var camera = loop.CreateObject("camera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 18, -22);
        camera.Transform.LookAt(System.Numerics.Vector3.Zero);
        camera.AddComponent<Camera3D>().Background = new Engine.Ui.Rgba(30, 40, 70);
        loop.CreateObject("gate").AddComponent<Gate>().Owner = this;
        _thread = new Thread(() => _host.Run()) { IsBackground = true, Name = "window" };
        _thread.Start();
        _done.Wait();
        for (var i = 0; i < 30; i++) Frame();
        // ARENA_SHOT=path keeps a picture of the measured scene for a look.
        if (Environment.GetEnvironmentVariable("ARENA_SHOT") is { Length: > 0 } shot)
        {
            _host.RequestScreenshot(shot);
            Frame();
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _go.Release();
        _done.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _go.Release();
        _thread.Join(5000);
    }
}
