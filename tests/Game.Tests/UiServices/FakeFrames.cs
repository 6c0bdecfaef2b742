/*
 * Holds the updatables that code under test registers and runs them only when a test calls Tick,
 * so frame time is whatever the test passes in. Fixed and late updatables are accepted and
 * dropped.
 */
using Code.App.FrameLoop;
using Zun.Core;

namespace Game.Tests.UiServices;

/// <summary>A frame registry the test ticks by hand, recording what registered.</summary>
internal sealed class FakeFrames : IFrameUpdatingService
{
    public readonly List<IUpdatable> Items = [];
    public int Adds;

    public bool Initialized => true;
    public Task<Result> Initialize() => Task.FromResult(Result.Success());

    public void Add(IUpdatable updatable)
    {
        Adds++;
        // Adding the same object twice raises Adds to 2 but leaves one entry, so one Tick updates
        // it once.
        if (!Items.Contains(updatable)) Items.Add(updatable);
    }

    public void Add(IFixedUpdatable fixedUpdatable) { }
    public void Add(ILateUpdatable lateUpdatable) { }
    public void Remove(IUpdatable updatable) => Items.Remove(updatable);
    public void Remove(IFixedUpdatable fixedUpdatable) { }
    public void Remove(ILateUpdatable lateUpdatable) { }

    public void Tick(float deltaTime)
    {
        // Loops over a copy, because an item may remove itself during OnUpdate and a changed list
        // would break the loop.
        foreach (var item in Items.ToArray()) item.OnUpdate(deltaTime);
    }
}
