namespace Zun.Core;

/// <summary>A service that runs between its own start and stop.</summary>
public interface IStartable
{
    bool Started { get; }

    Task<Result> Start();

    Task<Result> Stop();
}
