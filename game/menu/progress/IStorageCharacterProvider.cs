using Plix.Shared.Data.Entity.Characters;

namespace Code.Menu.Progress;

/// <summary>The characters of the static-data catalogue.</summary>
public interface IStorageCharacterProvider
{
    List<Character> GetAllCharactersData();

    Character? GetCharacter(int characterId);
}
