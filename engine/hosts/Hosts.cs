using Engine.Injection;

namespace Engine;

/// <summary>Drives an <see cref="EngineLoop"/>: the window host in the program, the headless one in tests.</summary>
public interface IHost : IDisposable
{
    EngineLoop Loop { get; }
}

public static class HostExtensions
{
    /// <summary>Builds the project scope, then asks for the start scene; it loads on the next frame.</summary>
    public static Task<Scenes.Scene> Boot(this IHost host, IInstaller? projectInstaller, string startScene)
    {
        host.Loop.Injection.Install(projectInstaller);
        return host.Loop.Scenes.LoadAsync(startScene);
    }
}

/// <summary>No window, no audio: the caller steps frames with the frame times it chooses.</summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(EngineOptions? options = null) => Loop = new EngineLoop(options);

    public EngineLoop Loop { get; }

    public void Step(float deltaSeconds = 1f / 60f) => Loop.Frame(deltaSeconds);

    public void Step(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Loop.Frame(deltaSeconds);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.Frame(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Steps until the task ends (real time passes, for wall-clock work), then returns it.</summary>
    public Task StepUntil(Task task, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Loop.Frame(1f / 60f);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        if (!task.IsCompleted) throw new TimeoutException($"Task did not finish within {timeout}");
        return task;
    }

    public void Dispose() => Loop.Dispose();
}
