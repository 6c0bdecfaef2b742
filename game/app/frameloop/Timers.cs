namespace Code.App.FrameLoop;

/// <summary>A countdown on game time; it advances only through <see cref="Update"/>.</summary>
public interface ITimer
{
    event Action<ITimer>? ExpiredEvent;

    bool Expired { get; }

    /// <summary>Elapsed share of the duration, 0..1; 0 for a duration of 0.</summary>
    float Progress { get; }

    float Duration { get; }

    float TimeLapsed { get; }

    float TimeRemaining { get; }

    int SecondsLapsed { get; }

    int SecondsRemaining { get; }

    void Start(float duration);

    void Update(float deltaTime);

    void Continue(float duration);

    void Continue(float timeLapsed, float duration);

    void Stop(bool reset);

    void Reset();

    void SetElapsedTime(float value);
}

/// <summary>A timer that also ticks about once a second of its updates.</summary>
public interface ISecondTickTimer : ITimer
{
    event Action<ITimer>? TickEvent;
}

/// <summary>New timers count as expired until started; an expired timer ignores updates.</summary>
public class Timer : ITimer
{
    public event Action<ITimer>? ExpiredEvent;

    public bool Expired { get; protected set; } = true;

    public float Duration { get; protected set; }

    public float TimeLapsed { get; protected set; }

    public float Progress => Duration > 0 ? Math.Clamp(TimeLapsed / Duration, 0, 1) : 0;

    public float TimeRemaining => Expired ? 0 : Duration - TimeLapsed;

    public int SecondsLapsed => (int)MathF.Floor(TimeLapsed);

    public int SecondsRemaining => Expired ? 0 : (int)MathF.Ceiling(Duration - TimeLapsed);

    public virtual void SetElapsedTime(float value)
    {
        TimeLapsed = value;
        if (value >= Duration)
        {
            if (Expired) return;
            Expired = true;
            RaiseExpired();
        }
        else
        {
            Expired = false;
        }
    }

    public virtual void Continue(float timeLapsed, float duration)
    {
        Duration = Math.Max(duration, 0);
        SetElapsedTime(timeLapsed);
    }

    public void Start(float duration) => Continue(0, duration);

    public void Continue(float duration) => Continue(Duration > 0 ? TimeLapsed % Duration : TimeLapsed, duration);

    public virtual void Update(float deltaTime)
    {
        if (!Expired) SetElapsedTime(TimeLapsed + deltaTime);
    }

    public void Stop(bool reset)
    {
        Expired = true;
        if (reset) Reset();
    }

    public void Reset()
    {
        Expired = false;
        Duration = 0;
        TimeLapsed = 0;
    }

    protected void RaiseExpired() => ExpiredEvent?.Invoke(this);
}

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

/// <summary>Starts over from 0 each time it runs out (the overshoot is dropped).</summary>
public class LoopedTimer : Timer
{
    private float _baseDuration;

    public override void Continue(float timeLapsed, float duration)
    {
        Expired = false;
        _baseDuration = duration;
        Duration = Math.Max(duration, 0);
        SetElapsedTime(timeLapsed);
    }

    public override void SetElapsedTime(float value)
    {
        TimeLapsed = value;
        if (Expired || value < Duration) return;
        Expired = true;
        RaiseExpired();
        // A loop of no length would expire again at once, without end: it runs out once and stays expired.
        if (_baseDuration > 0) Continue(0, _baseDuration);
    }
}
