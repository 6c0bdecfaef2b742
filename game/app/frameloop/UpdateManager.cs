/*
 * Passes the engine's update, physics-step and late-update callbacks on to registered items, with
 * one ordered list for each phase. Initialize creates the invoker and connects its three callbacks
 * to Tick, FixedTick and LateTick. Add and Remove only record a change, which the list concerned
 * applies at the start of its own next tick. Items may be registered before Initialize, but they
 * are not called until the invoker runs.
 */
using Engine;
using Engine.Scenes;
using Zun.Core;

namespace Code.App.FrameLoop;

public sealed class UpdateManager : IFrameUpdatingService
{
    private const string ClassName = nameof(UpdateManager);

    private readonly ILog _log;
    private readonly ITime _time;
    private readonly IScenes _scenes;
    /// <summary>
    /// Null until Initialize has created it, which also serves as the check against a second run.
    /// </summary>
    private PlayerLoopInvoker? _loopInvoker;
    private readonly FrameList<IUpdatable> _toUpdate;
    private readonly FrameList<IFixedUpdatable> _toFixedUpdate;
    private readonly FrameList<ILateUpdatable> _toLateUpdate;

    public UpdateManager(ILog log, ITime time, IScenes scenes)
    {
        _log = log;
        _time = time;
        _scenes = scenes;
        _toUpdate = new FrameList<IUpdatable>(log, "[{0}] Duplicate updating item: {1}");
        _toFixedUpdate = new FrameList<IFixedUpdatable>(log, "[{0}] Duplicate fixedUpdating item: {1}");
        _toLateUpdate = new FrameList<ILateUpdatable>(log, "[{0}] Duplicate lateUpdating item: {1}");
    }

    public bool Initialized { get; private set; }

    public Task<Result> Initialize()
    {
        // A second invoker would tick every list twice a frame.
        if (_loopInvoker != null) return Task.FromResult(Result.Success());
        // An exception from the engine comes back as a faulted task instead of being thrown at the
        // caller, and Initialized stays false.
        try
        {
            _loopInvoker = PlayerLoopInvoker.Create(_scenes);
            // Create returns the invoker on an inactive object, so the callbacks are in place
            // before the first frame can reach it.
            _loopInvoker.SetUpdatingCallbacks(Tick, FixedTick, LateTick);
            _loopInvoker.StartInvoking();
        }
        catch (Exception e)
        {
            return Task.FromException<Result>(e);
        }
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public void Add(IUpdatable updatable) => _toUpdate.Add(updatable);

    public void Add(IFixedUpdatable fixedUpdatable) => _toFixedUpdate.Add(fixedUpdatable);

    public void Add(ILateUpdatable lateUpdatable) => _toLateUpdate.Add(lateUpdatable);

    public void Remove(IUpdatable updatable) => _toUpdate.Remove(updatable);

    public void Remove(IFixedUpdatable fixedUpdatable) => _toFixedUpdate.Remove(fixedUpdatable);

    public void Remove(ILateUpdatable lateUpdatable) => _toLateUpdate.Remove(lateUpdatable);

    /// <summary>
    /// The delegates are kept in static fields and capture nothing, so a tick allocates no
    /// closures.
    /// </summary>
    private static readonly Action<IUpdatable, float> CallUpdate = static (item, dt) => item.OnUpdate(dt);
    private static readonly Action<IFixedUpdatable, float> CallFixedUpdate = static (item, dt) => item.OnFixedUpdate(dt);
    private static readonly Action<ILateUpdatable, float> CallLateUpdate = static (item, dt) => item.OnLateUpdate(dt);
    private static readonly Func<ITime, float> FrameTime = static t => t.DeltaTime;
    /// <summary>
    /// Physics steps get the fixed step length, while update and late update both get the frame's
    /// delta.
    /// </summary>
    private static readonly Func<ITime, float> StepTime = static t => t.FixedDeltaTime;

    internal void Tick() => _toUpdate.Tick(CallUpdate, _time, FrameTime);

    internal void FixedTick() => _toFixedUpdate.Tick(CallFixedUpdate, _time, StepTime);

    internal void LateTick() => _toLateUpdate.Tick(CallLateUpdate, _time, FrameTime);

    /// <summary>One ordered list with its pending changes (item to add or remove, in the order first recorded).</summary>
    private sealed class FrameList<T> where T : class
    {
        private readonly ILog _log;
        private readonly string _duplicateMessage;
        private readonly List<T> _items = [];
        /// <summary>
        /// Holds the same items as the list, compared by reference, so membership is known without
        /// a search and two equal but distinct objects can both be registered.
        /// </summary>
        private readonly HashSet<T> _held = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// True adds and false removes. One entry per item means a later request overwrites an
        /// earlier one that has not been applied yet.
        /// </summary>
        private readonly OrderedDictionary<T, bool> _forChange = new(ReferenceEqualityComparer.Instance);

        public FrameList(ILog log, string duplicateMessage)
        {
            _log = log;
            _duplicateMessage = duplicateMessage;
        }

        public void Add(T? item)
        {
            if (item != null && _held.Contains(item))
            {
                // Re-adding an item whose removal is pending keeps it, at its old place.
                if (_forChange.TryGetValue(item, out var add) && !add) _forChange.Remove(item);
                else _log.Error(string.Format(_duplicateMessage, ClassName, item));
                return;
            }
            if (item == null)
            {
                _log.Error("[" + ClassName + "] Trying to add NULL item!");
                return;
            }
            // An item not yet held may be added twice before the next tick without an error, since
            // the second call just writes the same entry again.
            _forChange[item] = true;
        }

        public void Remove(T? item)
        {
            if (item == null)
            {
                _log.Error("[" + ClassName + "] Trying to remove NULL item!");
                return;
            }
            // For an item whose add is still pending this overwrites the add, and Apply then finds
            // nothing to remove.
            _forChange[item] = false;
        }

        public void Tick(Action<T, float> call, ITime time, Func<ITime, float> deltaOf)
        {
            // Changes go in only here, before the loop, so items that add or remove during a tick
            // cannot shift the indexes being walked. An item removed in mid-tick may therefore
            // still be called once more in that tick.
            if (_forChange.Count > 0) Apply();
            var items = _items;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                // One failing item must not cost the others their tick.
                try { call(item, deltaOf(time)); }
                catch (Exception e) { _log.Error("[" + ClassName + "] Item " + item + " failed: " + e); }
            }
        }

        private void Apply()
        {
            foreach (var (item, add) in _forChange)
            {
                if (add)
                {
                    if (_held.Add(item)) _items.Add(item);
                }
                else if (_held.Remove(item))
                {
                    // The index is always found, because the set and the list gain and lose items
                    // together. RemoveAt keeps the order of the rest.
                    _items.RemoveAt(IndexOf(item));
                }
            }
            _forChange.Clear();
        }

        private int IndexOf(T item)
        {
            for (var i = 0; i < _items.Count; i++)
                if (ReferenceEquals(_items[i], item)) return i;
            return -1;
        }
    }
}
