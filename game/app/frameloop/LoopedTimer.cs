namespace Code.App.FrameLoop;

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
