/*
 * Keeps the scene tree: an object sits in its parent's child list or, without a parent, in its
 * scene's root list, and a subtree shares one scene. Changes to activity, parent or scene update
 * these links first and then have the components re-evaluate whether they should run, through
 * RefreshTree or the loop. Destroy queues the object with the loop, while DestroyNow does the
 * teardown at once. Component hooks run in the middle of these operations, so the state they can
 * see must already be consistent.
 */
using Engine.Scenes;

namespace Engine;

/// <summary>A named node of a scene: children in stable order, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = [];
    internal readonly List<GameObject> ChildList = [];
    private bool _activeSelf = true;
    internal bool DestroyQueued;

    /// <summary>Makes an object under <paramref name="parent"/>, or a root of the active scene.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null)
        : this(parent?.Loop ?? EngineLoop.Current, name, parent, null)
    {
    }

    /// <summary>
    /// The parent decides the scene, and the scene argument counts just for roots; with neither,
    /// the loop's scene manager chooses. The object is appended to its list here, so it is part of
    /// the tree as soon as it is constructed.
    /// </summary>
    internal GameObject(EngineLoop loop, string name, GameObject? parent, Scene? scene)
    {
        Loop = loop;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.Scene;
            Parent = parent;
            parent.ChildList.Add(this);
        }
        else
        {
            Scene = scene ?? loop.Scenes.SceneForNewObjects();
            Scene.RootList.Add(this);
        }
    }

    public string Name { get; set; }
    public EngineLoop Loop { get; }
    public Scene Scene { get; private set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Computed by walking up the parents on each read, so there is no cached value to update when
    /// an ancestor changes.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
    public bool IsDestroyed { get; private set; }

    /// <summary>The template this object was built from as a root; null for objects made otherwise.</summary>
    public Template? Origin { get; internal set; }

    /// <summary>Changes the active flag; disable hooks of the subtree run before this returns.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Hooks depend on the effective state, not the flag. Under an inactive parent,
        // SetActive(true) changes the flag but ActiveInHierarchy is false before and after, so
        // nothing is refreshed; the components start when the parent is activated.
        var before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy) RefreshTree();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        // CreateInstance needs a public parameterless constructor and throws without one.
        // GameObject is still null while that constructor runs, so set-up that needs the object
        // belongs in OnCreate.
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed");
        // The owner must be set before the loop hears of the component, because Component.Refresh
        // does nothing while GameObject is null.
        component.GameObject = this;
        ComponentList.Add(component);
        Loop.OnComponentAdded(component);
    }

    /// <summary>First component of the given class or interface, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        // Destroyed components stay in the list, so lookups have to filter them out.
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public object? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>First match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, as nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) result.Add(t);
        foreach (var child in ChildList)
            child.GetComponentsInChildren(result, includeInactive);
    }

    /// <summary>Moves the object under another parent (null: a root of its scene), keeping its world pose by default.</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        // The walk starts at the new parent itself, so parenting an object to itself is refused
        // too. A cycle would make ActiveInHierarchy and the recursive walks run without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant");
        if (parent != null && parent.Loop != Loop) throw new InvalidOperationException("Objects of different loops");

        // Activity, scene and world pose depend on the current parent, so they are read before the
        // links change.
        var wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (Parent != null) Parent.ChildList.Remove(this);
        else Scene.RootList.Remove(this);
        Parent = parent;
        Transform.Touch();
        if (parent != null)
        {
            parent.ChildList.Add(this);
            // The scene is stored per object, so the whole subtree must be updated. An object that
            // becomes a root stays in the scene it already had.
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.RootList.Add(this);
        }

        if (worldPositionStays) Transform.KeepWorldPose(position, rotation, scale);
        // Component.Refresh also checks whether the scene is live, so a scene change is passed to
        // the loop even if activity stayed the same. Within one scene, a refresh is needed just
        // when effective activity flipped.
        if (oldScene != Scene) Loop.OnSceneChanged(this);
        else if (wasActive != ActiveInHierarchy) RefreshTree();
    }

    /// <summary>Keeps the object (a root) alive across scene loads and unloads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) throw new InvalidOperationException("Only root objects can survive scene loads");
        MoveToScene(Loop.Scenes.Persistent);
    }

    /// <summary>
    /// Expects a root: it edits the root lists and leaves Parent alone.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene.RootList.Remove(this);
        scene.RootList.Add(this);
        SetSceneRecursive(scene);
        Loop.OnSceneChanged(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in ChildList) child.SetSceneRecursive(scene);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Loop.QueueDestroy(this);

    /// <summary>Depth-first search of this subtree by name.</summary>
    public GameObject? FindChild(string name, bool includeInactive = false)
    {
        // The object itself is not tested. A child's descendants are searched before its next
        // sibling, so a deep match under the first child beats a direct second child of that name.
        foreach (var child in ChildList)
        {
            if (!includeInactive && !child.ActiveInHierarchy) continue;
            if (child.Name == name) return child;
            var found = child.FindChild(name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal void RefreshTree()
    {
        // Index loops, because hooks fired by Refresh may add components or children, and a
        // foreach would throw once its list changed. Parents are refreshed before their children.
        for (var i = 0; i < ComponentList.Count; i++) ComponentList[i].Refresh();
        for (var i = 0; i < ChildList.Count; i++) ChildList[i].RefreshTree();
    }

    internal void CollectComponents(List<Component> into)
    {
        into.AddRange(ComponentList);
        foreach (var child in ChildList) child.CollectComponents(into);
    }

    /// <summary>Runs disable then destroy hooks of the subtree and detaches it.</summary>
    internal void DestroyNow(bool detach = true)
    {
        if (IsDestroyed) return;
        // Works on a snapshot of the subtree's components, so hooks that alter the lists can't
        // disturb the loops below.
        var components = new List<Component>();
        CollectComponents(components);
        // The whole subtree is marked before any hook runs. Refresh then finds that no component
        // should run, and Attach refuses components a hook tries to add.
        MarkDestroyed();
        // Two passes, so that OnDisable has run across the subtree before the first OnDestroy; a
        // hook there can still reach siblings that are not yet torn down.
        foreach (var c in components) c.Refresh();
        foreach (var c in components) c.RunDestroy();
        // With detach false the object stays in its parent's or scene's list, and the caller has
        // to deal with that list.
        if (!detach) return;
        if (Parent != null) Parent.ChildList.Remove(this);
        else Scene.RootList.Remove(this);
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in ChildList) child.MarkDestroyed();
    }

    public override string ToString() => Name;
}
