using Code.App.Services;

namespace Code.Match.Roster;

/// <summary>Spawned character objects by room character index, with their owning player.</summary>
public interface ICharacterManager : IInitializable
{
    bool TryGetCharacterByIndex(int characterIndex, out ICharacter character);

    bool TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex);

    void OnCharacterSpawned(ICharacter character);

    /// <summary>Forgets a dead character; its player index stays recorded.</summary>
    void OnCharacterDied(int characterIndex);
}
