using Autofac;

namespace Engine.Scenes;

public enum SceneState
{
    Loading,
    Loaded,
    Unloading,
    Unloaded,
}

/// <summary>A loaded (or loading) scene: its root objects and its container scope.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = [];
    private readonly bool _persistent;

    internal Scene(EngineLoop loop, string name, SceneState state, bool persistent = false)
    {
        Loop = loop;
        Name = name;
        State = state;
        _persistent = persistent;
    }

    public string Name { get; }
    public EngineLoop Loop { get; }
    public SceneState State { get; internal set; }
    public bool IsLoaded => State == SceneState.Loaded;
    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>The scene's child scope of the project scope; null before injection.</summary>
    public ILifetimeScope? Scope { get; internal set; }

    /// <summary>Objects of a live scene run their hooks; a loading or unloading scene's do not.</summary>
    internal bool IsLive => State == SceneState.Loaded || _persistent;

    public GameObject CreateObject(string name = "GameObject") => new(Loop, name, null, this);

    /// <summary>First object with the name, depth first over the roots.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var root in RootList)
        {
            if (!includeInactive && !root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var found = root.FindChild(name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in RootList) root.GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public override string ToString() => Name;
}
