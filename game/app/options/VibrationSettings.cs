namespace Code.App.Options;

/// <summary>content/vibration.json: lengths in milliseconds of the three plain types and the type played for each event.</summary>
public sealed record VibrationSettings
{
    public const string Path = "vibration.json";

    public int LightForce { get; init; } = 20;
    public int MediumForce { get; init; } = 40;
    public int HeavyForce { get; init; } = 80;
    public VibrationType MeleeAttack { get; init; } = VibrationType.Light;
    public VibrationType RangeAttack { get; init; } = VibrationType.Light;
    public VibrationType TakeDamage { get; init; } = VibrationType.Medium;
    public VibrationType Death { get; init; } = VibrationType.Heavy;
    public VibrationType Explosion { get; init; } = VibrationType.Combo;
}
