namespace Code.App.Services.Platform;

/// <summary>A desktop has no vibrator: every call is a no-op.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool IsMobilePlatform => false;

    public void Initialize() { }

    public void Vibrate(int milliseconds) { }

    public void Vibrate(long[] pattern, int repeat) { }
}
