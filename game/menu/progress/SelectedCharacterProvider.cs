/*
 * Keeps the chosen character's id in memory and in the preferences, and tells subscribers when it
 * changes. Initialize must run first, as the id is 0 until then. SelectCharacter reports the
 * change, stores it and then starts the handlers without waiting for them.
 */
using Code.App.Services.Analytics;
using Code.App.Services;
using Engine;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Progress;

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

    public void Initialize() => SelectedCharacterId = _preferences.GetInt(SELECTED_CHARACTER_ID_KEY, DefaultCharacterId);

    public void SelectCharacter(int characterId)
    {
        if (characterId == SelectedCharacterId) return;
        var character = _storageContainer.GetStorage()?.Characters?[characterId];
        _analyticsService.ReportEvent("skin_unlock", "skin_changed", character?.Name ?? string.Empty, true, false);
        // Handlers take no argument and read this property, so it has to change before they are
        // called.
        SelectedCharacterId = characterId;
        _preferences.SetInt(SELECTED_CHARACTER_ID_KEY, characterId);
        if (SelectedCharacterChangedEvent == null) return;
        // Each handler is called separately because a combined call would return the last task
        // alone, leaving failures in the others unlogged.
        foreach (var handler in SelectedCharacterChangedEvent.GetInvocationList())
            ((Func<Task>)handler)().Forget(_log, nameof(SelectedCharacterProvider));
    }
}
