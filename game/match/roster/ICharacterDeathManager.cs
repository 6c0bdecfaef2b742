using Code.App.Services;

namespace Code.Match.Roster;

/// <summary>Reacts to a death: vibration for the own one, removal from the roster, the character's own death.</summary>
public interface ICharacterDeathManager : IInitializable
{
}
