/*
 * Defines the contracts between pools and pooled components, and implements a single-template and
 * a keyed pool. Get prefers a free object and otherwise copies the template through PoolCopy, then
 * gives the copy its pool through Initialize. Push runs the despawn action and stacks the object
 * for the next Get. Objects in use are not tracked, so they become free again only when pushed.
 */
using Engine;

namespace Code.Tools;

/// <summary>An object that returns itself to the pool it came from.</summary>
public interface IPoolable
{
    /// <summary>
    /// Neither pool calls this; an implementation needs the pool it got from Initialize to push
    /// itself back.
    /// </summary>
    void Despawn();
}

/// <summary>A pooled object of a single-template pool.</summary>
public interface IPoolable<T> : IPoolable where T : Component, IPoolable<T>
{
    /// <summary>
    /// Called once per copy, right after it is made and before the spawn action; not repeated on
    /// reuse.
    /// </summary>
    void Initialize(IPool<T> pool);
}

/// <summary>A pooled object of a keyed pool: its key picks its template and its stack.</summary>
public interface IPoolable<T, TKey> : IPoolable where T : Component, IPoolable<T, TKey> where TKey : notnull
{
    /// <summary>
    /// Read when a template is registered and again at each push, so a change in between moves the
    /// object to another stack.
    /// </summary>
    TKey Key { get; }

    void Initialize(IMultiPool<T, TKey> pool);
}

/// <summary>Free objects made from one template object, handed out and taken back.</summary>
public interface IPool<T> where T : Component, IPoolable<T>
{
    void RegisterSourceObject(T sourceObject);

    /// <summary>
    /// Null when nothing is free and the template is missing or destroyed, so callers must check.
    /// </summary>
    T? Get();

    void Push(T? obj);

    void SetActionOnSpawn(Action<T>? action);

    void SetActionOnDespawn(Action<T>? action);
}

/// <summary>Free objects per key, each key with its own template object.</summary>
public interface IMultiPool<T, TKey> where T : Component, IPoolable<T, TKey> where TKey : notnull
{
    void RegisterSourceObject(T? sourceObject);

    T? Get(TKey key);

    void Push(T? obj);

    void SetActionOnSpawn(Action<T>? action);

    void SetActionOnDespawn(Action<T>? action);
}

internal static class PoolCopy
{
    /// <summary>A new object built like the template object (from the same engine template).</summary>
    public static T Make<T>(T source) where T : Component =>
        source.Loop.Instantiate(source.GameObject).GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"A copy of '{source.GameObject.Name}' has no {typeof(T).Name}");
}

public sealed class SimplePool<T> : IPool<T> where T : Component, IPoolable<T>
{
    private readonly Stack<T> _stack = new();
    private readonly ILog _log;
    private T? _sourceObject;
    private Action<T>? _actionOnGet;
    private Action<T>? _actionOnPush;

    public SimplePool(ILog log) => _log = log;

    public int FreeCount => _stack.Count;

    /// <summary>
    /// Affects later copies only; free objects made from an earlier template are still handed out
    /// first.
    /// </summary>
    public void RegisterSourceObject(T sourceObject) => _sourceObject = sourceObject;

    public T? Get()
    {
        T obj;
        // The object pushed last comes out first: push A, then B, and Get returns B. No template
        // is needed while something is free.
        if (_stack.Count > 0)
        {
            obj = _stack.Pop();
        }
        else
        {
            if (_sourceObject == null || _sourceObject.GameObject.IsDestroyed)
            {
                _log.Error("[Pool<T>] No source object!");
                return null;
            }
            obj = PoolCopy.Make(_sourceObject);
            obj.Initialize(this);
        }
        _actionOnGet?.Invoke(obj);
        return obj;
    }

    public void Push(T? obj)
    {
        // A null or a second push would hand the same object to two users later.
        if (obj == null)
        {
            _log.Error("[Pool<T>] Can't push NULL!");
            return;
        }
        if (_stack.Contains(obj))
        {
            _log.Error($"[Pool<T>] '{obj.GameObject.Name}' is already in the pool!");
            return;
        }
        _actionOnPush?.Invoke(obj);
        _stack.Push(obj);
    }

    public void SetActionOnSpawn(Action<T>? action) => _actionOnGet = action;

    public void SetActionOnDespawn(Action<T>? action) => _actionOnPush = action;
}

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
        // A second template with the same key replaces the first; free objects under that key
        // stay.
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
        // Runs for reused and new objects alike, and for a new one only after Initialize.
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
        if (!_stacks.TryGetValue(obj.Key, out var stack)) _stacks[obj.Key] = stack = new Stack<T>();
        // Runs before the object is stacked and reparented, so the action still finds it under the
        // parent it had in use.
        _actionOnPush?.Invoke(obj);
        stack.Push(obj);
        if (_objectsParent == null || _objectsParent.IsDestroyed) _objectsParent = obj.Loop.CreateObject("T_pool");
        // Get does not undo this: a reused object stays under this parent until the caller or the
        // spawn action moves it.
        obj.GameObject.SetParent(_objectsParent);
    }

    public void SetActionOnSpawn(Action<T>? action) => _actionOnGet = action;

    public void SetActionOnDespawn(Action<T>? action) => _actionOnPush = action;
}
