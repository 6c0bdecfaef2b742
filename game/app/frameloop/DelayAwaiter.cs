using Engine;
using Engine.Injection;

namespace Code.App.FrameLoop;

public sealed class DelayAwaiter : Component, IDelayAwaiter
{
    private readonly Dictionary<long, Delayer> _dict = [];
    private readonly List<Delayer> _due = [];
    private long _counter;

    /// <summary>The wall clock of <see cref="Delay(int, Action?)"/>; the system clock unless bound.</summary>
    [Inject(Optional = true)]
    public TimeProvider? WallClock { get; set; }

    public int Pending => _dict.Count;

    public Task Delay(int milliseconds)
    {
        // A negative delay counts as 0, so it too waits for a later frame.
        var delayer = new Delayer(_counter++, Loop.Time.Time, Math.Max(0, milliseconds) * 0.001f);
        _dict.Add(delayer.Id, delayer);
        return delayer.Completion.Task;
    }

    public Task Delay(int milliseconds, Action? callback)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var loop = Loop;
        Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, milliseconds)), WallClock ?? TimeProvider.System).ContinueWith(_ => loop.Post(() =>
        {
            try
            {
                callback?.Invoke();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    protected override void Update()
    {
        if (_dict.Count == 0) return;
        var now = Loop.Time.Time;
        foreach (var delayer in _dict.Values)
            if (now - delayer.StartDelayTime > delayer.DelayDuration) _due.Add(delayer);
        // Taken out before completing: a resumed awaiter may ask for a new delay, examined from the next frame.
        foreach (var delayer in _due) _dict.Remove(delayer.Id);
        foreach (var delayer in _due) delayer.Completion.TrySetResult();
        _due.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var delayer in _dict.Values) delayer.Completion.TrySetCanceled();
        _dict.Clear();
    }

    private sealed record Delayer(long Id, float StartDelayTime, float DelayDuration)
    {
        public TaskCompletionSource Completion { get; } = new();
    }
}
