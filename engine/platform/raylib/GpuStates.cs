namespace Engine.Ui.Platform;

/// <summary>
/// The GPU objects cached on engine objects (sprite textures, font atlases, meshes). They live in the window's
/// context and die with it, so when the window closes the caches are dropped: a later window makes its own.
/// The owners are held weakly: a sprite made again and again (a changing world text) is not kept alive by its entry.
/// </summary>
internal static class GpuStates
{
    private static readonly Lock Gate = new();
    private static readonly List<IEntry> Entries = [];
    private static int _pruneAt = 64;

    private interface IEntry
    {
        bool Alive { get; }

        void Forget();
    }

    private sealed class Entry<T>(T owner, Action<T> forget) : IEntry
        where T : class
    {
        private readonly WeakReference<T> _owner = new(owner);

        public bool Alive => _owner.TryGetTarget(out _);

        public void Forget()
        {
            if (_owner.TryGetTarget(out var target)) forget(target);
        }
    }

    /// <summary>Notes a GPU object cached on <paramref name="owner"/>, dropped by <paramref name="forget"/> as the window closes.</summary>
    public static void Track<T>(T owner, Action<T> forget)
        where T : class
    {
        lock (Gate)
        {
            if (Entries.Count >= _pruneAt)
            {
                Entries.RemoveAll(static e => !e.Alive);
                _pruneAt = Math.Max(64, Entries.Count * 2);
            }
            Entries.Add(new Entry<T>(owner, forget));
        }
    }

    /// <summary>Drops every cached GPU object; called as the window closes.</summary>
    public static void ForgetAll()
    {
        IEntry[] entries;
        lock (Gate)
        {
            entries = [.. Entries];
            Entries.Clear();
            _pruneAt = 64;
        }

        foreach (var entry in entries) entry.Forget();
    }
}
