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

/// <summary>No window, no audio, no native library (the <see cref="NullPlatform"/>): the caller steps frames with the frame times it chooses.</summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(EngineOptions? options = null) => Loop = new EngineLoop(options, NullPlatform.Instance);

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

    /// <summary>Steps in real time (about 1 ms apart) until the condition holds; false on timeout.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout, float deltaSeconds = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline) return false;
            Loop.Frame(deltaSeconds);
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Loop.Dispose();
}
