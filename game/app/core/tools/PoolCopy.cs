using Engine;

namespace Code.Tools;

internal static class PoolCopy
{
    /// <summary>A new object built like the template object (from the same engine template).</summary>
    public static T Make<T>(T source) where T : Component =>
        source.Loop.Instantiate(source.GameObject).GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"A copy of '{source.GameObject.Name}' has no {typeof(T).Name}");
}
