namespace Code.Menu.Progress;

/// <summary>The unlock progress of the first characters by threshold, and the one available to claim.</summary>
public interface ICharactersProgressProvider
{
    event Action<int>? AvailableToGetCharacterEvent;

    bool HasAvailableToGetCharacter { get; }

    void Initialize();

    void Actualize();

    List<CharacterProgressInfo> GetCharactersInfo();

    bool TryGetAvailableToReceiveCharacterId(out int characterId);

    bool TryGetCharacterProgressInfo(int characterId, out CharacterProgressInfo res);
}
