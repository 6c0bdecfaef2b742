namespace Engine.Ui.Platform;

/// <summary>
/// The GPU objects cached on engine objects (sprite textures, font atlases, meshes). They live in the window's
/// context and die with it, so when the window closes the caches are dropped: a later window makes its own.
/// </summary>
internal static class GpuStates
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Forgets = [];

    public static void Track(Action forget)
    {
        lock (Gate) Forgets.Add(forget);
    }

    /// <summary>Drops every cached GPU object; called as the window closes.</summary>
    public static void ForgetAll()
    {
        Action[] forgets;
        lock (Gate)
        {
            forgets = [.. Forgets];
            Forgets.Clear();
        }

        foreach (var forget in forgets) forget();
    }
}
