namespace Code.App.FrameLoop;

/// <summary>Called after all per-frame work of a frame with the frame time in seconds.</summary>
public interface ILateUpdatable
{
    void OnLateUpdate(float deltaTime);
}
