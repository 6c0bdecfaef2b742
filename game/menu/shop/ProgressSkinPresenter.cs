/*
 * Fills a card for an owned character and turns a click on its button into a selection request to
 * the provider. Inject must run before Set, which reads the image provider; after that, Set may be
 * called again to reuse the card for another character.
 */
using Code.App.Services;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>An owned character's card: its picture and a button that selects it.</summary>
public sealed class ProgressSkinPresenter : Component
{
    private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    private ICharacterImageProvider _imageProvider = null!;
    private bool _injected;

    public CharacterPortrait CharacterIcon { get; set; } = null!;
    public Button InstallButton { get; set; } = null!;

    public readonly UiEvent onAvailable = new(), onSelected = new();

    public int CharacterId { get; private set; }

    public void Inject(ISelectedCharacterProvider selectedCharacterProvider, ICharacterImageProvider imageProvider)
    {
        _selectedCharacterProvider = selectedCharacterProvider;
        _imageProvider = imageProvider;
        InstallButton.OnClick.AddListener(OnInstallButton);
        _injected = true;
    }

    protected override void OnDestroy()
    {
        // Without Inject no listener was added, so there is none to remove.
        if (_injected) InstallButton.OnClick.RemoveListener(OnInstallButton);
    }

    /// <summary>
    /// Raises one event at most: a status other than Selected or Got still updates the id and
    /// picture but raises nothing.
    /// </summary>
    public void Set(CharacterProgressInfo progressInfo)
    {
        CharacterId = progressInfo.characterId;
        CharacterIcon.Image = _imageProvider.GetLarge(CharacterId);
        if (progressInfo.status == CharacterUnlockProgressStatus.Selected) onSelected.Invoke();
        else if (progressInfo.status == CharacterUnlockProgressStatus.Got) onAvailable.Invoke();
    }

    public void OnInstallButton() => _selectedCharacterProvider.SelectCharacter(CharacterId);
}
