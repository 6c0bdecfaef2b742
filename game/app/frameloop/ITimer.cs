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
