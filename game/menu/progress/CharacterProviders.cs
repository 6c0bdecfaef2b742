/*
 * Supplies the menu with its character data: the remembered selection, the catalogue, and the
 * pictures drawn for icons and popups. SelectedCharacterProvider and CharacterImageProvider need
 * Initialize before use; until then the selected id is 0 and the picture tables are empty. A new
 * selection is reported, stored in the preferences and then announced to the subscribers.
 * StorageCharacterProvider keeps no state of its own and reads the storage container again on each
 * call.
 */
using Code.App.Services.Analytics;
using Code.App.Services;
using Engine;
using Code.Menu;
using Engine.Ui;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Progress;

/// <summary>A character's picture: drawn from code as a round body in two colours, small (icons) or large (popups).</summary>
public sealed record CharacterImage(int CharacterId, Rgba Body, Rgba Accent, bool Large);

/// <summary>The characters of the static-data catalogue.</summary>
public interface IStorageCharacterProvider
{
    List<Character> GetAllCharactersData();

    Character? GetCharacter(int characterId);
}

/// <summary>Small and large pictures by character id.</summary>
public interface ICharacterImageProvider
{
    void Initialize();

    bool TryGetSmall(int characterId, out CharacterImage? small);

    bool TryGetLarge(int characterId, out CharacterImage? large);

    CharacterImage? GetSmall(int characterId);

    CharacterImage? GetLarge(int characterId);
}

public sealed class SelectedCharacterProvider : ISelectedCharacterProvider
{
    public const string SELECTED_CHARACTER_ID_KEY = "selected_character_id";
    public const int DefaultCharacterId = 1;

    private readonly IStorageContainer _storageContainer;
    private readonly IAnalyticsService _analyticsService;
    private readonly IPreferences _preferences;
    private readonly ILog _log;

    public SelectedCharacterProvider(IStorageContainer storageContainer, IAnalyticsService analyticsService, IPreferences preferences, ILog log)
    {
        _storageContainer = storageContainer;
        _analyticsService = analyticsService;
        _preferences = preferences;
        _log = log;
    }

    public event Func<Task>? SelectedCharacterChangedEvent;

    public int SelectedCharacterId { get; private set; }

    /// <summary>
    /// Falls back to character 1 when the preferences hold no selection. Subscribers are not told,
    /// so they have to read the id themselves at start.
    /// </summary>
    public void Initialize() => SelectedCharacterId = _preferences.GetInt(SELECTED_CHARACTER_ID_KEY, DefaultCharacterId);

    /// <summary>
    /// Selecting the current character again does nothing: no report, no write and no event.
    /// </summary>
    public void SelectCharacter(int characterId)
    {
        if (characterId == SelectedCharacterId) return;
        var character = _storageContainer.GetStorage()?.Characters?[characterId];
        _analyticsService.ReportEvent("skin_unlock", "skin_changed", character?.Name ?? string.Empty, true, false);
        // The new id is set and stored before the handlers run, because handlers such as
        // CharactersProgress.Refresh read SelectedCharacterId back instead of receiving it as an
        // argument.
        SelectedCharacterId = characterId;
        _preferences.SetInt(SELECTED_CHARACTER_ID_KEY, characterId);
        if (SelectedCharacterChangedEvent == null) return;
        // Invoking a multicast Func<Task> directly would return just the last handler's task.
        // Walking the list passes each task to Forget, and the selection does not wait for them to
        // finish.
        foreach (var handler in SelectedCharacterChangedEvent.GetInvocationList())
            ((Func<Task>)handler)().Forget(_log, nameof(SelectedCharacterProvider));
    }
}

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
    /// Builds a new list on each call, so a caller may reorder it, as
    /// CharactersProgressProvider.Actualize does, without disturbing the catalogue. Missing storage
    /// gives an empty list, not null.
    /// </summary>
    public List<Character> GetAllCharactersData()
    {
        var characters = _storageContainer.GetStorage()?.Characters;
        return characters == null ? [] : [.. characters];
    }

    /// <summary>
    /// Matches on the character's Id, not on its position in the list. A miss is logged as an error
    /// and gives null.
    /// </summary>
    public Character? GetCharacter(int characterId)
    {
        foreach (var character in GetAllCharactersData())
            if (character.Id == characterId) return character;
        _log.Error($"[{nameof(StorageCharacterProvider)}] Character with id {characterId} not found.");
        return null;
    }
}

/// <summary>The picture table of content/menu.json, keyed by id; a later entry for the same id wins.</summary>
public sealed class CharacterImageProvider : ICharacterImageProvider
{
    private readonly IReadOnlyList<MenuSettings.CharacterImageEntry> _imageInfos;
    private readonly ILog _log;
    private readonly Dictionary<int, CharacterImage> _smallByCharacterId = [];
    private readonly Dictionary<int, CharacterImage> _largeByCharacterId = [];

    public CharacterImageProvider(MenuSettings settings, ILog log)
    {
        _imageInfos = settings.CharacterImages;
        _log = log;
    }

    /// <summary>
    /// Fills both tables from the same entry, so an id with a small picture has a large one too, in
    /// the same colours. Lookups made before this call miss.
    /// </summary>
    public void Initialize()
    {
        foreach (var info in _imageInfos)
        {
            var body = MenuSettings.ParseColor(info.Body, "characterImages.body");
            var accent = MenuSettings.ParseColor(info.Accent, "characterImages.accent");
            _smallByCharacterId[info.CharacterId] = new CharacterImage(info.CharacterId, body, accent, false);
            _largeByCharacterId[info.CharacterId] = new CharacterImage(info.CharacterId, body, accent, true);
        }
    }

    /// <summary>
    /// The Try forms stay silent on a miss, which suits callers that can show no picture, such as
    /// CharactersProgress.Refresh.
    /// </summary>
    public bool TryGetSmall(int characterId, out CharacterImage? small) => _smallByCharacterId.TryGetValue(characterId, out small);

    public bool TryGetLarge(int characterId, out CharacterImage? large) => _largeByCharacterId.TryGetValue(characterId, out large);

    /// <summary>
    /// Unlike TryGetSmall, this logs an error on a miss, so it is meant for ids that should have a
    /// picture.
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
