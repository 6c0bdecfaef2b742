namespace Code.Match.Roster;

/// <summary>The kinds of character component a character can activate.</summary>
public enum CharacterComponentType
{
    PlayerInputMovement = 0,
    AiMovement = 1,
    NetMovement = 2,
    Ai = 3,
    FloorAnalyzer = 4,
    AnimationController = 5,
    View = 6,
    MeleeAttack = 7,
    DeathHandler = 8,
    DamageTaker = 9,
    Sound = 10,
    Emoji = 11,
    Nickname = 12,
    ProjectileAttack = 13,
    ProjectileAttackSimulator = 14,
}
