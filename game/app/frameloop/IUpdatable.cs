namespace Code.App.FrameLoop;

/// <summary>Called once a frame with the scaled frame time in seconds.</summary>
public interface IUpdatable
{
    void OnUpdate(float deltaTime);
}
