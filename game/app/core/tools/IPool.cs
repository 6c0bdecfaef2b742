using Engine;

namespace Code.Tools;

/// <summary>Free objects made from one template object, handed out and taken back.</summary>
public interface IPool<T> where T : Component, IPoolable<T>
{
    void RegisterSourceObject(T sourceObject);

    T? Get();

    void Push(T? obj);

    void SetActionOnSpawn(Action<T>? action);

    void SetActionOnDespawn(Action<T>? action);
}
