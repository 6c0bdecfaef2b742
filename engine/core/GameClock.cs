/*
 * Keeps scaled, unscaled and fixed-step time for the loop, all advanced by the delta passed to
 * BeginFrame. That call also feeds an accumulator, from which NextFixedStep takes one step per
 * call until it returns false; EndFrame then counts the frame. Delay stands apart from these
 * clocks: it waits in real time and completes its task through the main thread's queue.
 */
namespace Engine;

internal sealed class GameClock : ITime
{
    private readonly MainThreadContext _context;
    /// <summary>
    /// Totals are doubles because small frame deltas added to a large float would be rounded away;
    /// the properties narrow them only on reading.
    /// </summary>
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _accumulator;
    private int _stepsThisFrame;
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private int _maxSteps = 8;

    public GameClock(MainThreadContext context) => _context = context;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public float FixedTime => (float)_fixedTime;
    public float UnscaledTime => (float)_unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be 0 or more");
    }

    public int MaxFixedStepsPerFrame
    {
        get => _maxSteps;
        set => _maxSteps = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive");
    }

    internal void BeginFrame(float unscaledDelta)
    {
        // A NaN added to the running totals would stay there for good, so a bad delta counts as an
        // empty frame.
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        _time += DeltaTime;
        _accumulator += DeltaTime;
        _stepsThisFrame = 0;
    }

    /// <summary>Takes one fixed step out of the accumulated time; false when none is due or the cap is reached.</summary>
    internal bool NextFixedStep()
    {
        // The remainder carries over: 0.05 s at a 0.02 s step gives two steps and leaves about
        // 0.01 s.
        if (_accumulator < _fixedDeltaTime) return false;
        // With the defaults, a 1 s frame runs 8 steps (0.16 s) and drops the other 0.84 s, so
        // FixedTime falls behind Time.
        if (_stepsThisFrame >= _maxSteps)
        {
            // A long frame would otherwise make every following frame longer still.
            _accumulator = 0;
            return false;
        }
        _accumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        _stepsThisFrame++;
        return true;
    }

    internal void EndFrame() => FrameCount++;

    public Task Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource();
        var context = _context;
        // Clamped because Task.Delay takes -1 as an endless wait. The continuation gets no
        // cancellation token, so it still runs and reports a cancelled wait.
        Task.Delay(Math.Max(0, milliseconds), cancellationToken).ContinueWith(static (t, state) =>
        {
            var (ctx, tcs) = ((MainThreadContext, TaskCompletionSource))state!;
            ctx.Post(static s =>
            {
                var (task, source) = ((Task, TaskCompletionSource))s!;
                if (task.IsCanceled) source.TrySetCanceled();
                else source.TrySetResult();
            }, (t, tcs));
        }, (context, done), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
