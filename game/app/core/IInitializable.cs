namespace Zun.Core;

/// <summary>A service the start-up initialises once; the task reports how that went.</summary>
public interface IInitializable
{
    bool Initialized { get; }

    Task<Result> Initialize();
}
