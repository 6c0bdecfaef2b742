using System.Collections.Concurrent;
using System.Reflection;
using Autofac;
using Autofac.Core.Resolving.Pipeline;
using Engine.Injection;
using Engine.Scenes;

namespace Engine;

public sealed record EngineOptions
{
    /// <summary>Where the log goes; the console when null.</summary>
    public ILogSink[]? LogSinks { get; init; }
    /// <summary>The device preferences; a <see cref="FilePreferences"/> at <see cref="PreferencesPath"/>, else in memory, when null.</summary>
    public IPreferences? Preferences { get; init; }
    public string? PreferencesPath { get; init; }
    /// <summary>Root of the shipped resources; "content" next to the program when null.</summary>
    public string? ContentRoot { get; init; }
    public string? Version { get; init; }
    public float FixedDeltaTime { get; init; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>
/// The engine core both hosts drive: each <see cref="Frame"/> drains the main-thread queue, runs the
/// scene requests, then the update, fixed-step and late hooks, then destroys what was queued.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic] private static EngineLoop? _threadLoop;
    private static EngineLoop? _lastLoop;

    private readonly List<Component?> _update = [];
    private readonly List<Component?> _fixed = [];
    private readonly List<Component?> _late = [];
    private readonly List<Component?> _draw = [];
    private readonly List<GameObject> _destroyQueue = [];
    private List<Component> _pending = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<Component> _heldForResolve = [];
    private int _buildDepth;
    private bool _holes;
    private readonly GameClock _clock;

    public EngineLoop(EngineOptions? options = null, IPlatform? platform = null)
    {
        options ??= new EngineOptions();
        Platform = platform ?? NullPlatform.Instance;
        Log = new EngineLog(options.LogSinks ?? [new ConsoleLogSink()]);
        Context = new MainThreadContext(Log) { Owner = this };
        _clock = new GameClock(Context)
        {
            FixedDeltaTime = options.FixedDeltaTime,
            MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame,
        };
        Scenes = new SceneManager(this);
        Injection = new InjectionRoot(this);
        Application = new Application(Log, options.Version);
        _ownsPreferences = options.Preferences == null;
        Preferences = options.Preferences
            ?? (options.PreferencesPath != null ? new FilePreferences(options.PreferencesPath, Log) : new InMemoryPreferences());
        Resources = new Resources(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), Log, Context);
        _threadLoop = this;
        _lastLoop = this;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // The event is process-wide: only one loop reports it.
        if (_lastLoop != null && _lastLoop != this) return;
        Log.Error("Unobserved task exception: " + e.Exception.InnerException);
        e.SetObserved();
    }

    /// <summary>The loop of the calling thread (while it runs a frame or made the loop), else the last made.</summary>
    public static EngineLoop Current =>
        Live(_threadLoop) ?? Live((SynchronizationContext.Current as MainThreadContext)?.Owner) ?? Live(_lastLoop)
        ?? throw new InvalidOperationException("No engine loop exists");

    private static EngineLoop? Live(EngineLoop? loop) => loop is { _disposed: false } ? loop : null;

    private bool _disposed;
    private readonly bool _ownsPreferences;

    public EngineLog Log { get; }
    public MainThreadContext Context { get; }
    public ITime Time => _clock;
    public SceneManager Scenes { get; }
    public InjectionRoot Injection { get; }
    public Application Application { get; }
    public IPreferences Preferences { get; }
    public Resources Resources { get; }
    public TemplateRegistry Templates { get; } = new();

    /// <summary>The machine the host runs this loop on: window, input, audio device, image decoding.</summary>
    public IPlatform Platform { get; }

    private Ui.UiSystem? _ui;
    private Audio.AudioSystem? _audio;

    /// <summary>The loop's UI, made on first use; also bound in the project scope.</summary>
    public Ui.UiSystem Ui => _ui ??= Engine.Ui.UiSystem.Create(this);

    /// <summary>The loop's audio, made on first use from the platform's device; also bound in the project scope.</summary>
    public Audio.AudioSystem Audio => _audio ??= Engine.Audio.AudioSystem.Create(this);

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>Raised each frame before any update hook, e.g. for input sampling.</summary>
    public event Action? EarlyUpdate;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> wall-clock seconds on the calling thread.</summary>
    public void Frame(float deltaSeconds)
    {
        var previousContext = SynchronizationContext.Current;
        var previousLoop = _threadLoop;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.BindToCurrentThread();
        _threadLoop = this;
        InFrame = true;
        try
        {
            _clock.BeginFrame(deltaSeconds);
            if (_heldForResolve.Count > 0) StartHeld([.. _heldForResolve]);
            Context.Drain();
            Scenes.Process();
            try { EarlyUpdate?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            Run(_update, Hook.Update);
            while (_clock.NextFixedStep()) Run(_fixed, Hook.Fixed);
            Run(_late, Hook.Late);
            DestroyQueued();
            _clock.EndFrame();
        }
        finally
        {
            InFrame = false;
            _threadLoop = previousLoop;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Calls the draw hooks of running components; the window host calls it inside its drawing pass.</summary>
    public void Render()
    {
        Run(_draw, Hook.Draw);
        try { Rendered?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Raised after the draw hooks, still inside the drawing pass: overlays (the UI) draw on top here.</summary>
    public event Action? Rendered;

    /// <summary>Queues work for the main thread from any thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    /// <summary>Runs an async entry point whose failure must reach the log rather than vanish.</summary>
    public void Run(Func<Task> entryPoint) => Post(async () =>
    {
        try { await entryPoint(); }
        catch (Exception e) { Log.Exception(e); }
    });

    /// <summary>A new empty root object in the active scene.</summary>
    public GameObject CreateObject(string name = "GameObject", GameObject? parent = null) => new(this, name, parent, null);

    /// <summary>Builds the template's tree under <paramref name="parent"/> (or in the active scene); hooks run once the tree is complete.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null) => Instantiate(template, parent, null);

    /// <summary>Instantiates and returns the first <typeparamref name="T"/> of the new tree, inactive objects included.</summary>
    public T Instantiate<T>(Template template, GameObject? parent = null) where T : class =>
        Instantiate(template, parent).GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}");

    /// <summary>Another object built from the template <paramref name="original"/> was made from.</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null) =>
        Instantiate(original.Origin ?? throw new InvalidOperationException($"Object '{original.Name}' was not made from a template"), parent);

    internal GameObject Instantiate(Template template, GameObject? parent, Scene? scene)
    {
        _buildDepth++;
        GameObject? root = null;
        try
        {
            root = new GameObject(this, template.Name, parent, parent == null ? scene ?? Scenes.SceneForNewObjects() : null) { Origin = template };
            template.Build(root);
            return root;
        }
        catch
        {
            root?.DestroyNow();
            throw;
        }
        finally
        {
            if (--_buildDepth == 0) StartPending();
        }
    }

    /// <summary>First active object of that name in the loaded scenes.</summary>
    public GameObject? Find(string name) => Scenes.Find(name);

    internal void OnComponentAdded(Component component)
    {
        if (_buildDepth > 0) _pending.Add(component);
        else if (component.GameObject.Scene.IsLive)
        {
            // A hook may add components while a batch starts: those start in a batch of their own.
            var batch = _startBatch.Count == 0 ? _startBatch : new List<Component>(1);
            batch.Add(component);
            Start(batch);
            batch.Clear();
        }
    }

    /// <summary>A subtree moved into another scene: components not started yet start once that scene is live.</summary>
    internal void OnSceneChanged(GameObject go)
    {
        if (_buildDepth == 0 && go.Scene.IsLive)
        {
            var fresh = new List<Component>();
            go.CollectComponents(fresh);
            fresh.RemoveAll(c => c.Created);
            Start(fresh);
        }
        go.RefreshTree();
    }

    /// <summary>
    /// Builds objects for a container binding. Their components start once the resolve has finished, so
    /// that one whose fields lead back to its own binding gets the shared instance, not a second object.
    /// </summary>
    internal T BuildForResolve<T>(IComponentContext context, Func<T> build)
    {
        var outer = _pending;
        var built = new List<Component>();
        _pending = built;
        _buildDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _buildDepth--;
            _pending = outer;
        }
        if (context is ResolveRequestContext request)
        {
            // A resolve that fails never completes; the next frame starts what it left behind.
            _heldForResolve.AddRange(built);
            request.RequestCompleting += (_, _) => StartHeld(built);
        }
        else
        {
            StartHeld(built);
        }
        return result;
    }

    private void StartHeld(List<Component> built)
    {
        if (_heldForResolve.Count > 0) _heldForResolve.RemoveAll(built.Contains);
        built.RemoveAll(c => c.Created || !c.GameObject.Scene.IsLive);
        Start(built);
    }

    private void StartPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending;
        _pending = [];
        batch.RemoveAll(c => c.Created || !c.GameObject.Scene.IsLive);
        Start(batch);
    }

    /// <summary>Injects every component, then runs created hooks, then enables those that should run.</summary>
    internal void Start(List<Component> components)
    {
        foreach (var c in components)
        {
            try { Injection.Inject(c); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var c in components) c.RunCreate();
        foreach (var c in components) c.Refresh();
    }

    internal void QueueDestroy(GameObject go)
    {
        if (go.DestroyQueued || go.IsDestroyed) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    private void DestroyQueued()
    {
        // Destroy hooks may queue more; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }

    internal void Register(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hook.Update) != 0) Add(_update, c, ref c.UpdateSlot);
        if ((hooks & Hook.Fixed) != 0) Add(_fixed, c, ref c.FixedSlot);
        if ((hooks & Hook.Late) != 0) Add(_late, c, ref c.LateSlot);
        if ((hooks & Hook.Draw) != 0) Add(_draw, c, ref c.DrawSlot);
    }

    internal void Unregister(Component c)
    {
        Remove(_update, ref c.UpdateSlot);
        Remove(_fixed, ref c.FixedSlot);
        Remove(_late, ref c.LateSlot);
        Remove(_draw, ref c.DrawSlot);
    }

    private static void Add(List<Component?> list, Component c, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(c);
    }

    private void Remove(List<Component?> list, ref int slot)
    {
        if (slot < 0) return;
        list[slot] = null;
        slot = -1;
        _holes = true;
    }

    /// <summary>Calls one hook on the list; components enabled meanwhile wait for the next run.</summary>
    private void Run(List<Component?> list, Hook hook)
    {
        if (_holes) Compact();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Update: c.InvokeUpdate(); break;
                    case Hook.Fixed: c.InvokeFixedUpdate(); break;
                    case Hook.Late: c.InvokeLateUpdate(); break;
                    default: c.InvokeDraw(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void Compact()
    {
        _holes = false;
        CompactList(_update, static c => ref c.UpdateSlot);
        CompactList(_fixed, static c => ref c.FixedSlot);
        CompactList(_late, static c => ref c.LateSlot);
        CompactList(_draw, static c => ref c.DrawSlot);
    }

    private delegate ref int SlotOf(Component c);

    private static void CompactList(List<Component?> list, SlotOf slotOf)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null) continue;
            slotOf(c) = write;
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }

    [Flags]
    private enum Hook
    {
        Update = 1,
        Fixed = 2,
        Late = 4,
        Draw = 8,
    }

    private static readonly ConcurrentDictionary<Type, Hook> HookCache = new();

    private static Hook HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        Hook hooks = 0;
        if (Overrides(t, "Update")) hooks |= Hook.Update;
        if (Overrides(t, "FixedUpdate")) hooks |= Hook.Fixed;
        if (Overrides(t, "LateUpdate")) hooks |= Hook.Late;
        if (Overrides(t, "Draw")) hooks |= Hook.Draw;
        return hooks;
    });

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(Component)
        && type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component);

    /// <summary>Raises the quit event, destroys every object (hooks run), then disposes the scene and project scopes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.RaiseQuitting();
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        Scenes.Shutdown();
        Injection.Dispose();
        if (_ownsPreferences) (Preferences as IDisposable)?.Dispose();
        if (_lastLoop == this) _lastLoop = null;
        if (_threadLoop == this) _threadLoop = null;
    }
}
