using Engine;

namespace Code.Match.Roster;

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
