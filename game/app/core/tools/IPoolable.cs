using Engine;

namespace Code.Tools;

/// <summary>An object that returns itself to the pool it came from.</summary>
public interface IPoolable
{
    void Despawn();
}

/// <summary>A pooled object of a single-template pool.</summary>
public interface IPoolable<T> : IPoolable where T : Component, IPoolable<T>
{
    void Initialize(IPool<T> pool);
}

/// <summary>A pooled object of a keyed pool: its key picks its template and its stack.</summary>
public interface IPoolable<T, TKey> : IPoolable where T : Component, IPoolable<T, TKey> where TKey : notnull
{
    TKey Key { get; }

    void Initialize(IMultiPool<T, TKey> pool);
}
