namespace Code.App.Services.Platform;

/// <summary>The device's vibrator: a length in milliseconds, or a pattern of off/on lengths.</summary>
public interface IHaptics
{
    bool IsMobilePlatform { get; }

    void Initialize();

    void Vibrate(int milliseconds);

    /// <summary>Plays alternating off/on lengths; <paramref name="repeat"/> -1 plays it once.</summary>
    void Vibrate(long[] pattern, int repeat);
}
