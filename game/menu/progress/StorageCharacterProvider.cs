/*
 * Reads the character catalogue from the storage container on each call, holding no copy between
 * calls; GetCharacter searches the list that GetAllCharactersData returns.
 */
using Engine;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Progress;

public sealed class StorageCharacterProvider : IStorageCharacterProvider
{
    private readonly IStorageContainer _storageContainer;
    private readonly ILog _log;

    public StorageCharacterProvider(IStorageContainer storageContainer, ILog log)
    {
        _storageContainer = storageContainer;
        _log = log;
    }

    /// <summary>
    /// The list is the caller's own to sort or trim, and is empty while there is no storage.
    /// </summary>
    public List<Character> GetAllCharactersData()
    {
        var characters = _storageContainer.GetStorage()?.Characters;
        return characters == null ? [] : [.. characters];
    }

    public Character? GetCharacter(int characterId)
    {
        // Searches by Id, as list position need not match it.
        foreach (var character in GetAllCharactersData())
            if (character.Id == characterId) return character;
        _log.Error($"[{nameof(StorageCharacterProvider)}] Character with id {characterId} not found.");
        return null;
    }
}
