/*
 * Recycles components made from one template object. Get pops the object pushed last, or copies
 * the template and initialises the copy with this pool when none is free. Push refuses null and
 * objects already free, runs the despawn action and stacks the object.
 */
using Engine;

namespace Code.Tools;

public sealed class SimplePool<T> : IPool<T> where T : Component, IPoolable<T>
{
    private readonly Stack<T> _stack = new();
    private readonly ILog _log;
    private T? _sourceObject;
    private Action<T>? _actionOnGet;
    private Action<T>? _actionOnPush;

    public SimplePool(ILog log) => _log = log;

    public int FreeCount => _stack.Count;

    public void RegisterSourceObject(T sourceObject) => _sourceObject = sourceObject;

    public T? Get()
    {
        T obj;
        if (_stack.Count > 0)
        {
            obj = _stack.Pop();
        }
        else
        {
            // Reached only with an empty stack, so free objects are still handed out after the
            // template is destroyed.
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
        // Scans the whole stack, so a push costs more as free objects pile up.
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
