using Engine;

namespace Code.Match.Roster;

/// <summary>Creates a character from its template so that its components receive the match scene's services.</summary>
public interface ICharacterFactory
{
    ICharacter Create(Template template);
}
