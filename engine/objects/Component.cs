namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks: <see cref="OnCreate"/> once after
/// injection, <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the component starts or stops
/// running (enabled and its object active in the hierarchy), <see cref="OnDestroy"/> once at the end.
/// The update hooks run only while the component is running, and only when overridden.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Injected;
    internal bool Running;
    internal bool Destroyed;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int DrawSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;
    public EngineLoop Loop => GameObject.Loop;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True while the hooks of a running component apply.</summary>
    public bool IsActiveAndEnabled => Running;

    public bool IsDestroyed => Destroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    /// <summary>Drawing, called by the window host between the frame's begin and end of drawing.</summary>
    protected virtual void Draw() { }

    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeDraw() => Draw();

    internal void RunCreate()
    {
        if (Created || Destroyed) return;
        Created = true;
        Guard(OnCreate);
    }

    internal void RunDestroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Refresh();
        if (Created) Guard(OnDestroy);
    }

    /// <summary>Brings Running in line with the component's state, firing enable or disable.</summary>
    internal void Refresh()
    {
        var go = GameObject;
        if (go == null) return; // not attached yet
        var shouldRun = Created && !Destroyed && !go.IsDestroyed && _enabled && go.ActiveInHierarchy && go.Scene.IsLive;
        if (shouldRun == Running) return;
        Running = shouldRun;
        var loop = go.Loop;
        // Called directly, not through a delegate: an object shown and hidden every second must not allocate.
        if (shouldRun)
        {
            loop.Register(this);
            try { OnEnable(); }
            catch (Exception e) { loop.Log.Exception(e); }
        }
        else
        {
            try { OnDisable(); }
            catch (Exception e) { loop.Log.Exception(e); }
            loop.Unregister(this);
        }
    }

    private void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { GameObject.Loop.Log.Exception(e); }
    }

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}
