using Code.Network;
using Engine;

namespace Code.App.Services;

/// <summary>Frame-rate figures of a match: averages since start and over the last window, and spikes per minute.</summary>
public interface IFpsProvider
{
    void Start();

    void Stop();

    int GetFromStartAvgFps();

    int GetAvgSpikePerMinute();

    int GetLastTimeAvgFps();
}

/// <summary>Round-trip figures of a match: the median of the last samples and the largest since start.</summary>
public interface IPingProvider
{
    void Start();

    void Stop();

    int GetMedianPing();

    int MaxPing { get; }
}

/// <summary>
/// One sampling loop at a time: a new start ends the previous loop, so samples are never taken twice.
/// The loop waits on a periodic timer of the wall clock and resumes on the thread that started it; one timer per
/// loop, so waiting allocates nothing (a delay task per wait would, several times a second in a match).
/// </summary>
internal sealed class SamplingLoop
{
    private PeriodicTimer? _timer;

    public bool Running => _timer != null;

    public void Start(TimeSpan period, TimeProvider clock, Func<PeriodicTimer, Task> body)
    {
        _timer?.Dispose();
        _timer = new PeriodicTimer(period, clock);
        _ = body(_timer);
    }

    /// <summary>True while <paramref name="timer"/> is the running loop's.</summary>
    public bool Owns(PeriodicTimer timer) => ReferenceEquals(_timer, timer);

    public void Stop()
    {
        // A stopped timer's pending wait ends with false, and so does every later one.
        _timer?.Dispose();
        _timer = null;
    }
}

public sealed class FpsProvider : IFpsProvider
{
    public const float FPS_SPIKE_MULTIPLIER = 0.4f;
    public const float TIME_BEFORE_UPDATE_AVG_FPS = 5.0f;
    private const int SampleDelayMs = 300;
    private const int SpikeHoldMs = 1000;

    private readonly ITime _time;
    private readonly TimeProvider _wallClock;
    private readonly SamplingLoop _loop = new();
    private float _startTime;
    private long _startCountFps;
    private float _lastTime;
    private long _lastCountFps;
    private bool _lowFps;

    public FpsProvider(ITime time, TimeProvider wallClock)
    {
        _time = time;
        _wallClock = wallClock;
    }

    public int CountSpike { get; private set; }

    public bool Started => _loop.Running;

    public void Start()
    {
        _time.TargetFrameRate = 60;
        _startTime = _lastTime = _time.Time;
        _startCountFps = _lastCountFps = _time.FrameCount;
        CountSpike = 0;
        _lowFps = false;
        _loop.Start(TimeSpan.FromMilliseconds(SampleDelayMs), _wallClock, Sample);
    }

    public void Stop() => _loop.Stop();

    private async Task Sample(PeriodicTimer timer)
    {
        while (await timer.WaitForNextTickAsync())
        {
            if (_time.Time - _lastTime > TIME_BEFORE_UPDATE_AVG_FPS)
            {
                _lastTime = _time.Time;
                _lastCountFps = _time.FrameCount;
            }
            var frameTime = _time.DeltaTime;
            // A frame of no length gives no sample (1 / 0 would read as an endless rate).
            if (frameTime <= 0) continue;
            var current = (int)(1 / frameTime);
            var average = GetLastTimeAvgFps();
            if (FPS_SPIKE_MULTIPLIER * average < current)
            {
                _lowFps = false;
            }
            else if (!_lowFps)
            {
                _lowFps = true;
                CountSpike++;
                if (!_loop.Owns(timer)) return;
                // The hold: the next tick a second from now, then the usual rate again.
                timer.Period = TimeSpan.FromMilliseconds(SpikeHoldMs);
                if (!await timer.WaitForNextTickAsync() || !_loop.Owns(timer)) return;
                timer.Period = TimeSpan.FromMilliseconds(SampleDelayMs);
            }
        }
    }

    public int GetFromStartAvgFps() => Average(_startCountFps, _startTime);

    public int GetLastTimeAvgFps() => Average(_lastCountFps, _lastTime);

    private int Average(long fromFrame, float fromTime)
    {
        var seconds = _time.Time - fromTime;
        return seconds > 0 ? (int)((_time.FrameCount - fromFrame) / seconds) : 0;
    }

    public int GetAvgSpikePerMinute()
    {
        var minutes = (_time.Time - _startTime) / 60f;
        return minutes < 1 ? CountSpike : (int)Math.Round(CountSpike / minutes, MidpointRounding.ToEven);
    }
}

public sealed class PingProvider : IPingProvider
{
    public const int DELAY_MS = 1000;
    private const int MaxSamples = 10;

    private readonly IRoomApi _roomApi;
    private readonly TimeProvider _wallClock;
    private readonly List<int> _pings = new(MaxSamples);
    private readonly List<int> _sortedPings = new(MaxSamples);
    private readonly SamplingLoop _loop = new();

    public PingProvider(IRoomApi roomApi, TimeProvider wallClock)
    {
        _roomApi = roomApi;
        _wallClock = wallClock;
    }

    public int MaxPing { get; private set; }

    public bool Started => _loop.Running;

    public void Start()
    {
        _pings.Clear();
        MaxPing = 0;
        _loop.Start(TimeSpan.FromMilliseconds(DELAY_MS), _wallClock, Sample);
    }

    public void Stop() => _loop.Stop();

    private async Task Sample(PeriodicTimer timer)
    {
        do
        {
            var rtt = _roomApi.GetRtt();
            MaxPing = Math.Max(MaxPing, rtt);
            if (_pings.Count == MaxSamples) _pings.RemoveAt(0);
            _pings.Add(rtt);
        }
        while (await timer.WaitForNextTickAsync());
    }

    public int GetMedianPing()
    {
        if (_pings.Count == 0) return 0;
        if (_pings.Count <= 2) return _pings[0];
        _sortedPings.Clear();
        _sortedPings.AddRange(_pings);
        _sortedPings.Sort();
        return _sortedPings[_sortedPings.Count / 2];
    }
}
