namespace Code.App.Services.Platform;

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
