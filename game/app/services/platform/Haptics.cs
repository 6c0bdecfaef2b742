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

/// <summary>A desktop has no vibrator: every call is a no-op.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool IsMobilePlatform => false;

    public void Initialize() { }

    public void Vibrate(int milliseconds) { }

    public void Vibrate(long[] pattern, int repeat) { }
}

/// <summary>Records every vibration, for tests; can pose as a mobile device.</summary>
public sealed class ScriptedHaptics : IHaptics
{
    private readonly List<string> _calls = [];

    public bool IsMobilePlatform { get; set; }

    public IReadOnlyList<string> Calls => _calls;

    public void Initialize() => _calls.Add("Initialize");

    public void Vibrate(int milliseconds) => _calls.Add($"Vibrate {milliseconds}");

    public void Vibrate(long[] pattern, int repeat) => _calls.Add($"Pattern {string.Join(",", pattern)} repeat {repeat}");
}
