using Zun.Core;

namespace Code.App.FrameLoop;

/// <summary>Runs timers once a frame on game time; starts and stops take effect at the next frame.</summary>
public interface ITimerService : IInitializable
{
    T StartTimer<T>(float duration) where T : ITimer, new();

    void StartTimer<T>(T timer, float duration) where T : ITimer;

    void StopTimer(ITimer? timer, bool reset);
}
