using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests;

/// <summary>A headless loop, its captured log and a wall clock the test moves by hand.</summary>
internal sealed class Rig : IDisposable
{
    public Rig(EngineOptions? options = null)
    {
        Host = new HeadlessHost((options ?? new EngineOptions()) with { LogSinks = [Log] });
    }

    public HeadlessHost Host { get; }
    public EngineLoop Loop => Host.Loop;
    public ITime Time => Host.Loop.Time;
    public CapturingLogSink Log { get; } = new();
    public FakeTimeProvider Wall { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    /// <summary>Runs the action on the loop thread inside a frame, so its awaits resume on the loop.</summary>
    public void OnMain(Action action)
    {
        Loop.Post(action);
        Host.Step();
    }

    public T OnMain<T>(Func<T> func)
    {
        T result = default!;
        OnMain(() => { result = func(); });
        return result;
    }

    /// <summary>Moves the wall clock, then runs a frame so continuations posted to the loop run.</summary>
    public void Advance(int milliseconds, float frame = 1f / 60f)
    {
        Wall.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Host.Step(frame);
    }

    public void Dispose() => Host.Dispose();
}

internal static class TaskResults
{
    /// <summary>The result of a task that must already have finished.</summary>
    public static T Done<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }
}
