/*
 * Samples the frame rate on a timer, counts sudden drops and reports averages. Start resets the
 * counters and launches Sample on the loop, which compares each frame's rate with a recent
 * average. The averages come from frame and time differences, one pair of marks kept since Start
 * and another restarted every few seconds.
 */
using Engine;

namespace Code.App.Services;

public sealed class FpsProvider : IFpsProvider
{
    /// <summary>
    /// With an average of 60 the threshold is 24, so a 50 ms frame (20 fps) is a spike and 25 fps
    /// is not.
    /// </summary>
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
    /// <summary>
    /// True while a drop lasts, so a long one is counted once until the rate recovers.
    /// </summary>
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
            // Time and frame count must move together, or the average would mix two windows.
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
            // On the tick that restarts the window the average is 0, so a rate of 1 or more counts
            // as recovered.
            if (FPS_SPIKE_MULTIPLIER * average < current)
            {
                _lowFps = false;
            }
            else if (!_lowFps)
            {
                _lowFps = true;
                CountSpike++;
                // Ownership is checked before each change of Period, because setting it on a
                // disposed PeriodicTimer throws.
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
        // No elapsed time gives 0 instead of a division by zero.
        var seconds = _time.Time - fromTime;
        return seconds > 0 ? (int)((_time.FrameCount - fromFrame) / seconds) : 0;
    }

    public int GetAvgSpikePerMinute()
    {
        var minutes = (_time.Time - _startTime) / 60f;
        // Under a minute the raw count is returned, so 3 spikes in 30 seconds give 3, not 6.
        // Halves round to even: 5 spikes in 2 minutes give 2.
        return minutes < 1 ? CountSpike : (int)Math.Round(CountSpike / minutes, MidpointRounding.ToEven);
    }
}
