using Engine;

namespace Code.App.FrameLoop;

/// <summary>Base of the component that starts a scene's logic once the scene is built.</summary>
public abstract class SceneControllerBase : Component
{
    protected override void OnCreate() => Initialize().Forget(Loop.Log);

    public virtual Task Initialize() => Task.CompletedTask;
}
