using Zun.Core;

namespace Code.App.FrameLoop;

/// <summary>The run's one registry of per-frame, physics-step and late-frame items; changes land at the next tick of their list.</summary>
public interface IFrameUpdatingService : IInitializable
{
    void Add(IUpdatable updatable);

    void Add(IFixedUpdatable fixedUpdatable);

    void Add(ILateUpdatable lateUpdatable);

    void Remove(IUpdatable updatable);

    void Remove(IFixedUpdatable fixedUpdatable);

    void Remove(ILateUpdatable lateUpdatable);
}
