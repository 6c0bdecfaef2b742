namespace Code.App.Services.Platform;

/// <summary>A load result: loaded, failed with a code, or pending until a manual trigger.</summary>
public readonly record struct ScriptedLoadOutcome(bool Loads, int ErrorCode = 0, bool Pending = false)
{
    public static ScriptedLoadOutcome Success => new(true);
    public static ScriptedLoadOutcome Hold => new(false, 0, true);
    public static ScriptedLoadOutcome Failure(int code) => new(false, code);
}
