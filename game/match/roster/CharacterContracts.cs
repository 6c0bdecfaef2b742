using Engine;

namespace Code.Match.Roster;

/// <summary>Who owns a character.</summary>
public enum CharacterOwnerType
{
    Me = 0,
    MyBot = 1,
    RemotePlayer = 2,
}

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

/// <summary>The match flow's view of a spawned character object.</summary>
public interface ICharacter
{
    int CharacterIndex { get; }

    CharacterOwnerType OwnerType { get; }

    /// <summary>The character's root object: its name, transform and life.</summary>
    GameObject GameObject { get; }

    /// <summary>The child the follow camera follows; its local pitch carries the look direction.</summary>
    Transform CameraTarget { get; }

    /// <summary>Stores index and owner and initialises the components; once, right after creation.</summary>
    void Initialize(int characterIndex, CharacterOwnerType ownerType);

    void ActivateComponent(CharacterComponentType type);

    void DeactivateComponent(CharacterComponentType type);

    /// <summary>The character died: death handler, then every active component deactivated.</summary>
    void OnDie();

    /// <summary>Destroys the object without death effects.</summary>
    void DestroySilently();
}

/// <summary>Creates a character from its template so that its components receive the match scene's services.</summary>
public interface ICharacterFactory
{
    ICharacter Create(Template template);
}
