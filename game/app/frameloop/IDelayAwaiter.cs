namespace Code.App.FrameLoop;

/// <summary>Delays on the game clock, checked once a frame, and a wall-clock delay followed by a callback on the main thread.</summary>
public interface IDelayAwaiter
{
    /// <summary>Completes at the first frame whose game clock is more than the delay past the request.</summary>
    Task Delay(int milliseconds);

    /// <summary>Waits on the wall clock (a negative delay counts as 0), then calls back on the main thread.</summary>
    Task Delay(int milliseconds, Action? callback);
}
