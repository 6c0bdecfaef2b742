namespace Code.App.FrameLoop;

/// <summary>A timer that also ticks about once a second of its updates.</summary>
public interface ISecondTickTimer : ITimer
{
    event Action<ITimer>? TickEvent;
}
