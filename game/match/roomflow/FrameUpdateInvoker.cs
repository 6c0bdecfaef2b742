/*
 * Runs registered objects' per-frame, physics-step and after-frame work from the engine's
 * callbacks. Add and Remove just queue a request in the matching set; the set applies its queue
 * when its own callback next runs, and the callback then walks the resulting list. The three sets
 * are independent, so an object with several of the interfaces is added and removed once per
 * interface.
 */
using Engine;

namespace Code.Match.RoomFlow;

/// <summary>The scene's update invoker; nothing in the match registers with it.</summary>
public sealed class FrameUpdateInvoker : Component, IFrameUpdateInvoker
{
    private readonly DeferredSet<IUpdatable> _updates = new();
    private readonly DeferredSet<IFixedUpdatable> _fixedUpdates = new();
    private readonly DeferredSet<ILateUpdatable> _lateUpdates = new();

    public void Add(IUpdatable item) => _updates.Request(item, true);

    public void Remove(IUpdatable item) => _updates.Request(item, false);

    public void Add(IFixedUpdatable item) => _fixedUpdates.Request(item, true);

    public void Remove(IFixedUpdatable item) => _fixedUpdates.Request(item, false);

    public void Add(ILateUpdatable item) => _lateUpdates.Request(item, true);

    public void Remove(ILateUpdatable item) => _lateUpdates.Request(item, false);

    protected override void Update()
    {
        foreach (var item in _updates.Apply())
            item.OnUpdate();
    }

    protected override void FixedUpdate()
    {
        foreach (var item in _fixedUpdates.Apply())
            item.OnFixedUpdate();
    }

    protected override void LateUpdate()
    {
        foreach (var item in _lateUpdates.Apply())
            item.OnLateUpdate();
    }

    private sealed class DeferredSet<T>
    {
        private readonly List<T> _members = [];
        private readonly List<(T Item, bool Add)> _requests = [];

        public void Request(T item, bool add) => _requests.Add((item, add));

        /// <summary>
        /// Replays the requests in the order they came, so an add followed by a remove before the
        /// tick leaves the item out. The list itself is returned: an item that adds or removes
        /// during the loop changes the queue, not the list being enumerated.
        /// </summary>
        public List<T> Apply()
        {
            foreach (var (item, add) in _requests)
            {
                if (!add)
                    _members.Remove(item);
                else if (!_members.Contains(item))
                    _members.Add(item);
            }

            _requests.Clear();
            return _members;
        }
    }
}
