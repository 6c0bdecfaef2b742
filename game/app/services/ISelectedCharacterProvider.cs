namespace Code.App.Services;

/// <summary>The character the player chose, kept across launches.</summary>
public interface ISelectedCharacterProvider
{
    /// <summary>Raised after a change of the selection; the handlers' tasks are not awaited.</summary>
    event Func<Task>? SelectedCharacterChangedEvent;

    void Initialize();

    /// <summary>0 until the first <see cref="Initialize"/>.</summary>
    int SelectedCharacterId { get; }

    void SelectCharacter(int characterId);
}
