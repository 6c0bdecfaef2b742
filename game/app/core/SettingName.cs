/*
 * Keys for Settings, numbered explicitly so that reordering members changes no value.
 */
namespace Code.App.Core;

public enum SettingName
{
    Health = 0,
    Damage = 1,
    Healing = 2,
    Range = 3,
    Crit = 4,
    CritChance = 5,
    Rof = 6,
    LifeTime = 7,
    Ammo = 8,
    MovingSpeed = 9,
}
