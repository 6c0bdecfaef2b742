/*
 * Counts elapsed time up to a duration and raises an event on reaching it. Start and both Continue
 * overloads set the duration and, like Update, pass the new time through SetElapsedTime, which
 * raises the event as it marks the timer expired. Stop marks it expired without the event.
 */
namespace Code.App.FrameLoop;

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

    /// <summary>
    /// The event needs a running timer to reach its duration, so a zero-length start on an already
    /// expired timer stays silent.
    /// </summary>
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

    /// <summary>
    /// Drops whole durations already passed: 7 lapsed of 5 goes on from 2 in the new duration.
    /// </summary>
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
