namespace Code.App.Services.Social;

/// <summary>
/// The last game cycle the prompt counted. Project scope: the prompt itself lives in the menu scene, and a
/// return to the menu without a new cycle must not count that cycle again.
/// </summary>
public sealed class RateUsCycleMemory
{
    public string? LastCountedCycleId { get; set; }
}
