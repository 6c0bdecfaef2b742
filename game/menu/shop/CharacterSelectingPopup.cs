/*
 * Previews one character and offers the actions its progress allows. InitializeChild reads the
 * character id from the panel properties, subscribes to the debt manager's received event, then
 * raises one status event and sets the pay button. The pay and claim buttons start asynchronous
 * flows kept in Flow, while the install button selects the character at once and closes. Button
 * listeners last from OnCreate to OnDestroy, but the received subscription lasts only from opening
 * to closing.
 */
using System.Globalization;
using Code.App.Services.Analytics;
using Code.App.Services;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.Shop;

/// <summary>One character's large picture and unlock status, with buttons to pay the debt, claim it or select it.</summary>
public sealed class CharacterSelectingPopup : CustomPanelBase
{
    public const string CHARACTER_ID_PROPERTIES = "CharacterId";
    public const string OPEN_CONGRATULATIONS_PROPERTIES = "OpenCongratulations";
    private const string ClassName = nameof(CharacterSelectingPopup);

    [Inject] private ICharacterImageProvider _imageProvider = null!;
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private IDebtManager _debtManager = null!;
    [Inject] private ICharactersProgressProvider _charactersProgressProvider = null!;
    [Inject] private IAnalyticsService _analytics = null!;
    [Inject] private IStorageCharacterProvider _characters = null!;
    [Inject] private ICharacterShopService _characterShopService = null!;

    /// <summary>
    /// True while OnCharacterReceived is subscribed, so that each subscription is matched by one
    /// removal.
    /// </summary>
    private bool _receivedHandlerRegistered;

    public CharacterPortrait PreviewImage { get; set; } = null!;
    public Button InstallButton { get; set; } = null!;
    public Button PayButton { get; set; } = null!;
    public Button ReceiveButton { get; set; } = null!;
    public GameObject CongratulationsContainer { get; set; } = null!;

    /// <summary>
    /// RefreshStatus raises at most one of these, or onWaitingForAdvertisement, per call; whatever
    /// listens decides how the popup looks for that status.
    /// </summary>
    public readonly UiEvent onLocked = new(), onInProgress = new(), onAvailableToGet = new(), onGot = new(), onSelected = new();

    /// <summary>Owned, but bought in the shop and its advertisement not watched yet: shown instead of <see cref="onGot"/>, without selection.</summary>
    public readonly UiEvent onWaitingForAdvertisement = new();

    public int CharacterId { get; private set; }

    /// <summary>The running pay or claim flow, if any (tests await it).</summary>
    public Task? Flow { get; private set; }

    protected override void OnCreate()
    {
        InstallButton.OnClick.AddListener(OnInstallButton);
        PayButton.OnClick.AddListener(OnPayButton);
        ReceiveButton.OnClick.AddListener(OnReceiveButton);
    }

    protected override void OnDestroy()
    {
        InstallButton.OnClick.RemoveListener(OnInstallButton);
        PayButton.OnClick.RemoveListener(OnPayButton);
        ReceiveButton.OnClick.RemoveListener(OnReceiveButton);
        ReleaseReceivedHandler();
    }

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // Without an id nothing below runs: the popup is not subscribed, and its picture, status
        // and buttons are left as they were.
        if (!provider.TryGetValue<int>(CHARACTER_ID_PROPERTIES, out var characterId))
        {
            Loop.Log.Error("[" + ClassName + "] Not found Properties 'CharacterId'!");
            return Task.CompletedTask;
        }
        // A missing property counts as false, so an ordinary opening also hides congratulations
        // left visible by an earlier one.
        CongratulationsContainer.SetActive(provider.TryGetValue<bool>(OPEN_CONGRATULATIONS_PROPERTIES, out var congratulations) && congratulations);
        CharacterId = characterId;
        if (!_imageProvider.TryGetLarge(characterId, out var image))
            Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Not found large sprite with character id '{1}'!", ClassName, characterId));
        // Once per opening, even when the popup is initialised again before it closes.
        if (!_receivedHandlerRegistered) _debtManager.CharacterReceivedEvent += OnCharacterReceived;
        _receivedHandlerRegistered = true;
        PreviewImage.Image = image;
        RefreshStatus();
        RefreshButtons();
        return Task.CompletedTask;
    }

    protected override void OnClose() => ReleaseReceivedHandler();

    private void ReleaseReceivedHandler()
    {
        // Both OnClose and OnDestroy come here; the flag makes the second call do nothing, and
        // covers a popup destroyed before it was ever initialised.
        if (!_receivedHandlerRegistered) return;
        _debtManager.CharacterReceivedEvent -= OnCharacterReceived;
        _receivedHandlerRegistered = false;
    }

    public void CloseCongratulations() => CongratulationsContainer.SetActive(false);

    private void RefreshStatus()
    {
        // With no progress record no event is raised, so the previous look stays.
        if (!_charactersProgressProvider.TryGetCharacterProgressInfo(CharacterId, out var info)) return;
        switch (info.status)
        {
            case CharacterUnlockProgressStatus.Locked: onLocked.Invoke(); break;
            case CharacterUnlockProgressStatus.InProgress: onInProgress.Invoke(); break;
            case CharacterUnlockProgressStatus.AvailableToGet: onAvailableToGet.Invoke(); break;
            // This guarded case must stay above the plain Got case, which would otherwise match
            // first and present a character still waiting for its advertisement as selectable.
            case CharacterUnlockProgressStatus.Got when _characterShopService.WaitsForAdvertisement(CharacterId): onWaitingForAdvertisement.Invoke(); break;
            case CharacterUnlockProgressStatus.Got: onGot.Invoke(); break;
            case CharacterUnlockProgressStatus.Selected: onSelected.Invoke(); break;
        }
    }

    /// <summary>
    /// Only paying depends on the debt manager; the other two buttons are not switched here.
    /// </summary>
    private void RefreshButtons() => PayButton.Interactable = _debtManager.CanPayDebt;

    public void OnInstallButton()
    {
        // The advertisement step of a shop purchase cannot be skipped from here.
        if (_characterShopService.WaitsForAdvertisement(CharacterId)) return;
        // Selection comes before the refresh because RefreshStatus reads the progress record
        // afresh.
        _selectedCharacterProvider.SelectCharacter(CharacterId);
        RefreshStatus();
        Close();
    }

    public void OnPayButton()
    {
        Flow = Pay();
        Flow.Forget(Loop.Log, ClassName);
    }

    /// <summary>
    /// The result of the payment is not examined: the finally block refreshes the button and closes
    /// the popup after success, refusal or an exception, and an exception still travels on into
    /// Flow.
    /// </summary>
    private async Task Pay()
    {
        try
        {
            await _debtManager.TryPayDebt();
        }
        finally
        {
            RefreshButtons();
            Close();
        }
    }

    public void OnReceiveButton()
    {
        Flow = Receive();
        Flow.Forget(Loop.Log, ClassName);
    }

    /// <summary>
    /// Unlike Pay, this leaves the popup open so the new status can be seen. If the claim throws,
    /// both refreshes are skipped and the exception ends up in Flow.
    /// </summary>
    private async Task Receive()
    {
        await _debtManager.TryReceiveCharacter(CharacterId);
        RefreshStatus();
        RefreshButtons();
    }

    /// <summary>
    /// Reports the id carried by the event rather than CharacterId. A character missing from
    /// storage is still reported, with an empty name. The work is synchronous, so the handler
    /// returns a completed task.
    /// </summary>
    private Task OnCharacterReceived(int characterId)
    {
        _analytics.ReportEvent("skin_unlock", new Dictionary<string, object>
        {
            ["skin_name"] = _characters.GetCharacter(characterId)?.Name ?? string.Empty,
            ["source"] = "skin_preview",
            ["currency"] = "soft",
        }, true, false);
        return Task.CompletedTask;
    }
}
