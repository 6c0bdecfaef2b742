using BenchmarkDotNet.Attributes;
using Code.Match.Sync;
using Code.Network;

namespace Bench;

/// <summary>
/// One 50 ms tick of the game's own upload manager over the real send path: every character has moved, the tick
/// builds and sends its transform event through the dispatcher on its own thread, and the send tick's flush
/// follows. Per tick.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
public class UploadTickBenchmarks
{
    private RealSendPath _path = null!;
    private CharacterUpdateManager _upload = null!;
    private int _tick;

    [Params(1, 8, 32)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _path = new RealSendPath();
        _upload = new CharacterUpdateManager(new IdleScheduler(), new SilentLogger(), new Connected());
        _upload.Start(50, _path.Dispatcher.SendEvent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upload.Stop();
        _path.Dispose();
    }

    [Benchmark]
    public int Tick()
    {
        var tick = ++_tick;
        for (var i = 0; i < Characters; i++)
        {
            _upload.UpdateCharacterPosition(i, (tick % 1000) * 0.1f + i, 1f, -i, 10, tick % 360, null, false);
        }

        _upload.Sync();
        _path.Flush();
        return tick;
    }

    private sealed class Connected : IConnectionStatusProvider
    {
        public bool IsConnectedToRoom => true;

        public Action? OnDisconnectedFromRoom { get; set; }

        public void Reset()
        {
        }
    }
}
