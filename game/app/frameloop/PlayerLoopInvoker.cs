using Engine;
using Engine.Scenes;

namespace Code.App.FrameLoop;

/// <summary>The one persistent object that hands the engine's frame, physics-step and late callbacks to the frame loop.</summary>
public sealed class PlayerLoopInvoker : Component
{
    public const string ObjectName = "PlayerLoopInvoker";

    public Action? OnUpdate;
    public Action? OnFixedUpdate;
    public Action? OnLateUpdate;

    /// <summary>A new invoker on its own object that survives scene loads; it runs once <see cref="StartInvoking"/> is called.</summary>
    public static PlayerLoopInvoker Create(IScenes? scenes = null)
    {
        var go = (scenes ?? EngineLoop.Current.Scenes).Persistent.CreateObject(ObjectName);
        go.SetActive(false);
        return go.AddComponent<PlayerLoopInvoker>();
    }

    public void SetUpdatingCallbacks(Action onUpdate, Action onFixedUpdate, Action onLateUpdate)
    {
        OnUpdate = onUpdate;
        OnFixedUpdate = onFixedUpdate;
        OnLateUpdate = onLateUpdate;
    }

    public void StartInvoking() => GameObject.SetActive(true);

    public void StopInvoking() => GameObject.SetActive(false);

    protected override void Update() => OnUpdate?.Invoke();

    protected override void FixedUpdate() => OnFixedUpdate?.Invoke();

    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
