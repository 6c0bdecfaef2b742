/*
 * Selects a configured length, the fixed pattern or no vibration.
 */
namespace Code.App.Options;

public enum VibrationType
{
    None = 0,
    Light = 1,
    Medium = 2,
    Heavy = 3,
    Combo = 4,
}
