/*
 * Recycles components by key, so a used object can be handed out again instead of copying its
 * template each time. Get pops a free object of the key, or copies the registered template and
 * initialises the copy with this pool. Push puts an object on the stack of its current Key and
 * parks it under a shared parent. A key needs a registered template before a Get that finds
 * nothing free.
 */
using Engine;

namespace Code.Tools;

public sealed class MultiPool<T, TKey> : IMultiPool<T, TKey> where T : Component, IPoolable<T, TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Stack<T>> _stacks = [];
    private readonly Dictionary<TKey, T> _sourceObjects = [];
    private readonly ILog _log;
    private Action<T>? _actionOnGet;
    private Action<T>? _actionOnPush;
    private GameObject? _objectsParent;

    public MultiPool(ILog log) => _log = log;

    /// <summary>Where pushed objects wait; made at the first push.</summary>
    public GameObject? ObjectsParent => _objectsParent;

    public void RegisterSourceObject(T? sourceObject)
    {
        if (sourceObject == null)
        {
            _log.Error("[Pool<T, TKey>] Can't register NULL source object!");
            return;
        }
        _sourceObjects[sourceObject.Key] = sourceObject;
    }

    public T? Get(TKey key)
    {
        T obj;
        if (_stacks.TryGetValue(key, out var stack) && stack.Count > 0)
        {
            obj = stack.Pop();
        }
        else
        {
            if (!_sourceObjects.TryGetValue(key, out var source))
                _log.Error("[Pool<" + typeof(T).Name + ", " + typeof(TKey).Name + ">] No registered source object at key " + key + "!");
            // A missing key leaves source null, so unregistered and destroyed templates both end
            // here, with null for the caller.
            if (source == null || source.GameObject.IsDestroyed)
            {
                _log.Error(string.Format("[Pool<{0}, {1}>] Can't spawn '{2}': source object is null!", "T", "TKey", key));
                return null;
            }
            obj = PoolCopy.Make(source);
            obj.Initialize(this);
        }
        _actionOnGet?.Invoke(obj);
        return obj;
    }

    public void Push(T? obj)
    {
        if (obj == null)
        {
            _log.Error("[Pool<T, TKey>] Can't push NULL!");
            return;
        }
        // Key is read at push time, so an object whose key changed in use joins the stack of its
        // new key.
        if (!_stacks.TryGetValue(obj.Key, out var stack)) _stacks[obj.Key] = stack = new Stack<T>();
        _actionOnPush?.Invoke(obj);
        stack.Push(obj);
        // The parent is made on demand, and made anew once destroyed.
        if (_objectsParent == null || _objectsParent.IsDestroyed) _objectsParent = obj.Loop.CreateObject("T_pool");
        obj.GameObject.SetParent(_objectsParent);
    }

    public void SetActionOnSpawn(Action<T>? action) => _actionOnGet = action;

    public void SetActionOnDespawn(Action<T>? action) => _actionOnPush = action;
}
