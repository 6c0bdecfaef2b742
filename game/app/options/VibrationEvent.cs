/*
 * Lists the game events that the settings map to vibration types.
 */
namespace Code.App.Options;

public enum VibrationEvent
{
    MeleeAttack = 0,
    RangeAttack = 1,
    TakeDamage = 2,
    Death = 3,
    Explosion = 4,
}
