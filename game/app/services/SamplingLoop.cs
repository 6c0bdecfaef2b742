namespace Code.App.Services;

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
