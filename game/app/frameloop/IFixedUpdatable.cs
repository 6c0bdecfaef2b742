namespace Code.App.FrameLoop;

/// <summary>Called once a physics step with the step length in seconds.</summary>
public interface IFixedUpdatable
{
    void OnFixedUpdate(float deltaTime);
}
