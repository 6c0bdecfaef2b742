namespace Code.App.FrameLoop;

/// <summary>Ticks when a second of updates has gathered; the remainder is dropped, so ticks drift later with long frames.</summary>
public class SecondTickTimer : Timer, ISecondTickTimer
{
    private float _interval;

    public event Action<ITimer>? TickEvent;

    public override void Update(float deltaTime)
    {
        if (Expired) return;
        SetElapsedTime(TimeLapsed + deltaTime);
        _interval += deltaTime;
        if (_interval < 1.0f) return;
        _interval = 0;
        TickEvent?.Invoke(this);
    }
}
