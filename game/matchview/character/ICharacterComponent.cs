using Code.Match.Roster;

namespace Code.MatchView.Characters;

/// <summary>A part of a character that the character initialises, switches by type and drives each frame.</summary>
public interface ICharacterComponent
{
    CharacterComponentType Type { get; }

    bool IsActive { get; }

    bool ActivateOnInitialization { get; }

    Character Character { get; }

    /// <summary>False when the component could not set itself up; it is then left out of the registry.</summary>
    bool Initialize(Character character);

    void Activate();

    void Deactivate();

    /// <summary>Per-frame work while active, called by the character.</summary>
    void OnUpdate();
}
