namespace Engine.Scenes;

/// <summary>A named scene: a builder of its root objects and the installer of its scope.</summary>
/// <param name="Name">The name scenes are loaded by.</param>
/// <param name="Build">Makes the scene's root objects.</param>
/// <param name="Installer">An <see cref="Injection.IInstaller"/> type: a component of the built scene, or a class the project scope makes.</param>
public sealed record SceneDefinition(string Name, Action<Scene> Build, Type? Installer = null);

/// <summary>Scene loading as game code sees it.</summary>
public interface IScenes
{
    Scene? ActiveScene { get; }
    IReadOnlyList<Scene> LoadedScenes { get; }
    /// <summary>Raised on the main thread when a scene has finished loading.</summary>
    event Action<Scene>? SceneLoaded;
    event Action<Scene>? SceneUnloaded;
    void SetActiveScene(Scene scene);
    Scene? GetScene(string name);
    /// <summary>Loads a registered scene next to the loaded ones; completes on a later frame.</summary>
    Task<Scene> LoadAsync(string name);
    /// <summary>Unloads the first loaded scene of that name, after any earlier request has run.</summary>
    Task UnloadAsync(string name);
    /// <summary>Holds the objects that survive scene loads.</summary>
    Scene Persistent { get; }
    /// <summary>First active object of that name in the loaded scenes.</summary>
    GameObject? Find(string name, bool includeInactive = false);
}

/// <summary>Registry of scenes and the queue of additive loads and unloads, run in request order.</summary>
public sealed class SceneManager : IScenes
{
    private readonly EngineLoop _loop;
    private readonly Dictionary<string, SceneDefinition> _definitions = [];
    private readonly List<Scene> _loaded = [];
    private readonly Queue<Operation> _operations = new();
    private Scene? _building;
    private Scene? _untitled;

    internal SceneManager(EngineLoop loop)
    {
        _loop = loop;
        Persistent = new Scene(loop, "DontDestroyOnLoad", SceneState.Loaded, persistent: true);
    }

    /// <summary>Holds the objects that survive scene loads; never unloaded.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public void Register(string name, Action<Scene> build, Type? installer = null) => Register(new SceneDefinition(name, build, installer));

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded");
        ActiveScene = scene;
    }

    public Scene? GetScene(string name) => _loaded.Find(s => s.Name == name);

    public Task<Scene> LoadAsync(string name) => Enqueue(name, true);

    public Task UnloadAsync(string name) => Enqueue(name, false);

    private Task<Scene> Enqueue(string name, bool isLoad)
    {
        // A request made during a frame runs on the next one, never in the frame that asked.
        var frame = _loop.Time.FrameCount - (_loop.InFrame ? 0 : 1);
        var op = new Operation(name, isLoad, frame);
        _operations.Enqueue(op);
        return op.Loaded.Task;
    }

    /// <summary>Object in all loaded scenes (persistent included) found by name; active ones only unless asked.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in _loaded)
            if (scene.Find(name, includeInactive) is { } found) return found;
        return Persistent.Find(name, includeInactive);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _loaded)
            if (scene.FindComponent<T>(includeInactive) is { } found) return found;
        return Persistent.FindComponent<T>(includeInactive);
    }

    /// <summary>Where an object made without a parent goes: the scene being built, else the active one.</summary>
    internal Scene SceneForNewObjects()
    {
        if (_building != null) return _building;
        if (ActiveScene != null) return ActiveScene;
        // Objects made before any scene was loaded get a plain scene of their own.
        _untitled = new Scene(_loop, "Untitled", SceneState.Loaded);
        _loaded.Add(_untitled);
        ActiveScene = _untitled;
        return _untitled;
    }

    /// <summary>Runs the requests made before this frame, one after the other.</summary>
    internal void Process()
    {
        var frame = _loop.Time.FrameCount;
        while (_operations.Count > 0 && _operations.Peek().RequestedInFrame < frame)
        {
            var op = _operations.Dequeue();
            try
            {
                if (op.IsLoad) op.Loaded.TrySetResult(Load(op.Name));
                else
                {
                    Unload(op.Name);
                    op.Loaded.TrySetResult(null!);
                }
            }
            catch (Exception e)
            {
                _loop.Log.Error($"Scene '{op.Name}' {(op.IsLoad ? "load" : "unload")} failed: {e.Message}");
                op.Loaded.TrySetException(e);
                // Logged just above; callers that drop the task need not hear of it again.
                _ = op.Loaded.Task.Exception;
            }
        }
    }

    private Scene Load(string name)
    {
        if (!_definitions.TryGetValue(name, out var definition))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));

        var scene = new Scene(_loop, name, SceneState.Loading);
        _loaded.Add(scene);
        var previousActive = ActiveScene;
        _building = scene;
        try
        {
            definition.Build(scene);
            _building = null;
            // The first scene is active before its hooks run, so objects they make land in it.
            if (ActiveScene == null || ActiveScene == _untitled && _untitled.RootList.Count == 0) ActiveScene = scene;
            _loop.Injection.StartScene(scene, definition.Installer);
        }
        catch
        {
            // A scene that failed half way leaves nothing behind.
            _building = null;
            if (ActiveScene == scene) ActiveScene = previousActive;
            _loaded.Remove(scene);
            scene.State = SceneState.Unloading;
            foreach (var root in scene.RootList.ToArray()) root.DestroyNow(detach: false);
            scene.RootList.Clear();
            scene.Scope?.Dispose();
            scene.State = SceneState.Unloaded;
            throw;
        }

        Raise(SceneLoaded, scene);
        return scene;
    }

    private void Unload(string name)
    {
        var scene = GetScene(name);
        if (scene == null)
        {
            _loop.Log.Warning($"Scene '{name}' is not loaded");
            return;
        }

        // Another scene is active before the hooks run: objects they make must not go down with this one.
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        scene.State = SceneState.Unloading;
        var roots = scene.RootList.ToArray();
        foreach (var root in roots) root.RefreshTree();
        foreach (var root in roots) root.DestroyNow(detach: false);
        scene.RootList.Clear();
        try
        {
            scene.Scope?.Dispose();
        }
        finally
        {
            scene.State = SceneState.Unloaded;
            Raise(SceneUnloaded, scene);
        }
    }

    /// <summary>Every handler hears of the scene; one that throws is logged and does not fail the request.</summary>
    private void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)handler)(scene); }
            catch (Exception e) { _loop.Log.Exception(e); }
        }
    }

    /// <summary>At the end of the run: disable and destroy hooks of every object, then every scene scope goes.</summary>
    internal void Shutdown()
    {
        _operations.Clear();
        var scenes = new List<Scene>(_loaded) { Persistent };
        foreach (var scene in scenes)
        {
            scene.State = SceneState.Unloading;
            foreach (var root in scene.RootList.ToArray()) root.DestroyNow(detach: false);
            scene.RootList.Clear();
        }
        foreach (var scene in _loaded)
        {
            try { scene.Scope?.Dispose(); }
            catch (Exception e) { _loop.Log.Exception(e); }
            scene.State = SceneState.Unloaded;
        }
        _loaded.Clear();
        ActiveScene = null;
    }

    private sealed class Operation(string name, bool isLoad, long requestedInFrame)
    {
        public string Name { get; } = name;
        public bool IsLoad { get; } = isLoad;
        public long RequestedInFrame { get; } = requestedInFrame;
        public TaskCompletionSource<Scene> Loaded { get; } = new();
    }
}
