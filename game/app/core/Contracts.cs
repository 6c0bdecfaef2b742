namespace Zun.Core;

/// <summary>A service the start-up initialises once; the task reports how that went.</summary>
public interface IInitializable
{
    bool Initialized { get; }

    Task<Result> Initialize();
}

/// <summary>A service that runs between its own start and stop.</summary>
public interface IStartable
{
    bool Started { get; }

    Task<Result> Start();

    Task<Result> Stop();
}
