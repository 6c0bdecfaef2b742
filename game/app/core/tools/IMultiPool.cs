using Engine;

namespace Code.Tools;

/// <summary>Free objects per key, each key with its own template object.</summary>
public interface IMultiPool<T, TKey> where T : Component, IPoolable<T, TKey> where TKey : notnull
{
    void RegisterSourceObject(T? sourceObject);

    T? Get(TKey key);

    void Push(T? obj);

    void SetActionOnSpawn(Action<T>? action);

    void SetActionOnDespawn(Action<T>? action);
}
