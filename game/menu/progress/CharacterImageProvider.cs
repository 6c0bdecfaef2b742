/*
 * Builds a small and a large picture for each character look and serves them by id. Initialize
 * must run before the lookups, since both dictionaries are empty until then. The TryGet methods
 * leave a miss to the caller, while the Get methods also log it as an error.
 */
using Code.App.Looks;
using Engine;

namespace Code.Menu.Progress;

/// <summary>The pictures of the character look table (content/characters.json), keyed by id; a later entry for the same id wins.</summary>
public sealed class CharacterImageProvider : ICharacterImageProvider
{
    private readonly IReadOnlyList<CharacterLook> _looks;
    private readonly ILog _log;
    private readonly Dictionary<int, CharacterImage> _smallByCharacterId = [];
    private readonly Dictionary<int, CharacterImage> _largeByCharacterId = [];

    public CharacterImageProvider(CharacterLooks looks, ILog log)
    {
        _looks = looks.Characters;
        _log = log;
    }

    /// <summary>
    /// Writes through the indexer, so running it again after a reconnect replaces the entries
    /// instead of throwing on a duplicate key.
    /// </summary>
    public void Initialize()
    {
        foreach (var look in _looks)
        {
            _smallByCharacterId[look.Id] = new CharacterImage(look.Id, look, false);
            _largeByCharacterId[look.Id] = new CharacterImage(look.Id, look, true);
        }
    }

    public bool TryGetSmall(int characterId, out CharacterImage? small) => _smallByCharacterId.TryGetValue(characterId, out small);

    public bool TryGetLarge(int characterId, out CharacterImage? large) => _largeByCharacterId.TryGetValue(characterId, out large);

    /// <summary>
    /// Returns null for an unknown id, so callers must handle that; use TryGetSmall where a miss is
    /// normal and should not reach the error log.
    /// </summary>
    public CharacterImage? GetSmall(int characterId)
    {
        if (_smallByCharacterId.TryGetValue(characterId, out var image)) return image;
        _log.Error($"[{nameof(CharacterImageProvider)}] Not found character small icon with id '{characterId}'!");
        return null;
    }

    public CharacterImage? GetLarge(int characterId)
    {
        if (_largeByCharacterId.TryGetValue(characterId, out var image)) return image;
        _log.Error($"[{nameof(CharacterImageProvider)}] Not found character large icon with id '{characterId}'!");
        return null;
    }
}
