/*
 * Runs the main menu: it fills the hub from player, wallet, rating and progress data, and turns
 * clicks into ads, purchases, panels or the match scene. InitializeChild subscribes to the
 * services first and then refreshes each part in a fixed order, because later steps read what
 * earlier ones stored. After that, events from the ad, debt, progress and loot-box services
 * trigger the same Refresh methods again. Closing drops the service subscriptions, while button
 * listeners live from OnCreate to OnDestroy. Click handlers that start asynchronous work do not
 * wait for it; Forget is given the log for it. SupportWidget is independent and opens a support
 * mail.
 */
using System.Globalization;
using Code.App.FrameLoop;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Code.Menu.Leaderboard;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Code.Menu.Settings;
using Code.Menu.Shop;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Text;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;

namespace Code.Menu.MainMenu;

/// <summary>
/// The hub: nickname, soft-currency balance against the wallet capacity, leaderboard place and places gained, the
/// unlock strip and badges; starts matches and opens every other screen.
/// </summary>
public sealed class MainPanel : CustomPanelBase
{
    public const int MONEY_CURRENCY_ID = 1;
    public const string LEADERBOARD_IS_ON_PARAMETER_NAME = "IsLeaderBoardOn";
    public const string MAX_PLAYER_MONEY = "WalletCapacity";
    public const string SHOW_AD_ON_GAME_START = "ShowAdOnGameStart";
    /// <summary>
    /// Holds the place saved when a match is started; UpdatePositionDelta compares it with the
    /// place fetched on return to the hub.
    /// </summary>
    public const string POSITION_BEFORE_PLAY_KEY = "position_before_play";
    public const string UBER_SERVER = "UberServer";
    public const string PortToken = "%PORT%";
    public const float AnimatedDuration = 2.0f;

    [Inject] private ICustomSceneManager _sceneManager = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IEngineMetaPeerFactory _engineMetaPeerFactory = null!;
    [Inject] private IStorageContainer _storageContainer = null!;
    [Inject] private ITalvexLogger _logger = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private IProjectileManager _projectileManager = null!;
    [Inject] private IDebtManager _debtManager = null!;
    [Inject] private ICharactersProgressProvider _charactersProgressProvider = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IGlobalParameterProvider _globalParameterProvider = null!;
    [Inject] private IRouteProvider _routeProvider = null!;
    [Inject] private ILootboxOpener _lootboxOpener = null!;
    [Inject] private IEveryDayRewardService _everyDayRewardService = null!;
    [Inject] private IPreferences _preferences = null!;
    [Inject] private MenuSettings _settings = null!;

    /// <summary>
    /// One-based place; zero or less means it is unknown, and then neither the place nor the gain
    /// is shown.
    /// </summary>
    private int _leaderBoardPosition;
    /// <summary>
    /// Keeps Subscribe and Unsubscribe paired, since the panel may be opened repeatedly and is
    /// unsubscribed both on close and on destroy.
    /// </summary>
    private bool _subscribed;

    public MainPanelView View { get; set; } = null!;

    // Editor-bound events: the scene wires their looks.
    public readonly UiEvent onDebtPayed = new();
    public readonly UiEvent onNewCharacterAvailable = new();
    public readonly UiEvent onNewCharacterUnavailable = new();
    public readonly UiEvent onPayAvailable = new();
    public readonly UiEvent onPayUnavailable = new();
    public readonly UiEvent onWalletFull = new();
    public readonly UiEvent onWalletNotFull = new();
    public readonly UiEvent adsNotReadyEvent = new();
    public readonly UiEvent adsReadyEvent = new();

    public int LeaderBoardPosition => _leaderBoardPosition;

    /// <summary>Scene loads this panel asked for (the start button works once per scene).</summary>
    public int SceneLoads { get; private set; }

    private string Rewarded => _applovin.Units.RewardedUnitId;

    private string Interstitial => _applovin.Units.InterstitialUnitId;

    protected override void OnCreate()
    {
        // Puts in the text with its port token, which NoUdpProcessing later replaces; this must
        // happen before that call.
        View.NoUdpText.Text = _settings.NoUdpText;
        SubscribeButtons();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        UnsubscribeButtons();
    }

    /// <summary>
    /// Only the service events are dropped here. The buttons keep their listeners, because OnCreate
    /// is where they are attached.
    /// </summary>
    protected override void OnClose() => Unsubscribe();

    private void SubscribeButtons()
    {
        var v = View;
        v.StartButton.OnClick.AddListener(OnStartButton);
        v.DebtAdsButton.OnClick.AddListener(OnAdsDebtButton);
        v.GetCharacterButton.OnClick.AddListener(OnGetCharacterButton);
        v.AddProjectileButton.OnClick.AddListener(OnAddProjectileButton);
        v.SettingsButton.OnClick.AddListener(OnSettingsButton);
        v.NameToSettingsButton.OnClick.AddListener(OnNameToSettingsButton);
        v.RatingButton.OnClick.AddListener(OnRatingButton);
        v.TournamentButton.OnClick.AddListener(OnTournamentButton);
        v.ShopButton.OnClick.AddListener(OnShopButton);
        v.ChestsButton.OnClick.AddListener(OnChestsButton);
    }

    private void UnsubscribeButtons()
    {
        foreach (var button in View.Buttons) button.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// The order matters: the leaderboard place must be fetched before UpdatePositionDelta uses it,
    /// and progress must be brought up to date before the strip and buttons read it. Subscribing
    /// comes first so that events raised during the awaits are not missed.
    /// </summary>
    protected override async Task InitializeChild(IPanelPropertiesProvider provider)
    {
        Subscribe();
        TryEnabledProjectileButton();
        RefreshLeaderboardButtonActivity();
        View.Nickname.Text = TextFilter.Clean(_playerStorage.Get()?.NickName);
        await RefreshMoneyFields(false);
        await RefreshLeaderboardPosition();
        // A box or a purchase elsewhere may have brought a character: the strip, its popups and the shop read this pass.
        _charactersProgressProvider.Actualize();
        await RefreshCharactersProgress();
        NoUdpProcessing();
        UpdatePositionDelta();
        RefreshButtons();
        RefreshNotifications();
        // Comes after the refreshes, so the hub behind the daily chest is already filled in.
        if (_everyDayRewardService.CanClaim()) await PanelController.Open<EverydayChestPanel>(true, null, true);
        Loop.Log.Error("Player id: " + _playerStorage.Get()?.StringId);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        _applovin.RewardedAdIsReadyEvent += OnRewardedAdReady;
        _debtManager.PayDebtEvent += OnDebtPayed;
        _debtManager.CharacterReceivedEvent += OnCharacterReceived;
        _charactersProgressProvider.AvailableToGetCharacterEvent += OnAvailableToGetCharacter;
        _lootboxOpener.LootboxOpenEvent += OnLootboxOpen;
        _lootboxOpener.LootboxMultiplyEvent += OnLootboxMultiply;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _applovin.RewardedAdIsReadyEvent -= OnRewardedAdReady;
        _debtManager.PayDebtEvent -= OnDebtPayed;
        _debtManager.CharacterReceivedEvent -= OnCharacterReceived;
        _charactersProgressProvider.AvailableToGetCharacterEvent -= OnAvailableToGetCharacter;
        _lootboxOpener.LootboxOpenEvent -= OnLootboxOpen;
        _lootboxOpener.LootboxMultiplyEvent -= OnLootboxMultiply;
    }

    /// <summary>
    /// The button shows only while extra projectiles are not yet in use, the feature is enabled and
    /// a rewarded ad is ready. It is called again when an ad becomes ready, since that may be the
    /// last condition missing.
    /// </summary>
    public void TryEnabledProjectileButton() =>
        View.AddProjectileButton.GameObject.SetActive(!_projectileManager.ProjectilesUsingAvailable && _projectileManager.Enabled && _applovin.IsReady(Rewarded));

    public void RefreshLeaderboardButtonActivity()
    {
        View.TournamentButton.GameObject.SetActive(_globalParameterProvider.GetParameter<bool>(LEADERBOARD_IS_ON_PARAMETER_NAME));
        View.RatingButton.GameObject.SetActive(true);
    }

    public async Task RefreshMoneyFields(bool animateValues)
    {
        var item = _playerStorage.Get()?.WalletItems.FirstOrDefault(w => w.CurrencyId == MONEY_CURRENCY_ID);
        // No wallet entry gives -1, which tells missing data from an empty wallet; the bar clamps
        // it to 0.
        var balance = item?.Quantity ?? -1;
        RefreshDebtButtonActivity();
        var capacity = _globalParameterProvider.GetParameter<long>(MAX_PLAYER_MONEY);
        if (balance < capacity) onWalletNotFull.Invoke();
        else onWalletFull.Invoke();
        // A balance of 250 against a capacity of 1000 fills 0.25. A capacity of zero shows an
        // empty bar instead of dividing by it.
        var fill = capacity == 0 ? 0f : Math.Clamp((float)balance / capacity, 0f, 1f);
        var duration = animateValues ? AnimatedDuration : 0f;
        // Number and bar start together, and the method finishes when both have, so a caller that
        // waits also waits for the animation.
        await Task.WhenAll(View.PlayerMoney.SetNumber(balance, duration), View.AnimatedFilling.SetValue(fill, duration));
    }

    public async Task RefreshLeaderboardPosition()
    {
        _leaderBoardPosition = await GetLeaderBoardPosition();
        // Hides the label for an unknown place rather than showing zero or a negative number.
        if (_leaderBoardPosition <= 0)
        {
            View.PlayerPosition.GameObject.SetActive(false);
            return;
        }
        View.PlayerPosition.Text = _leaderBoardPosition.ToString(CultureInfo.InvariantCulture);
        View.PlayerPosition.GameObject.SetActive(true);
    }

    /// <summary>
    /// Turns the zero-based answer into a place, so 0 becomes 1. A failed request gives -1, and an
    /// answer of -1 becomes 0; callers treat both as no place.
    /// </summary>
    public async Task<int> GetLeaderBoardPosition()
    {
        var response = await _engineMetaPeerFactory.Get().SendRequest<GetMyRatingResponse>(new GetMyRatingRequest());
        if (!response.Success)
        {
            Loop.Log.Error("[" + nameof(MainPanel) + " GetMyRatingResponse failed: " + response.Message + "]");
            return -1;
        }
        return response.ZeroBasedPlace + 1;
    }

    /// <summary>
    /// The strip is refreshed before either event is raised, so listeners react to a strip that is
    /// already current.
    /// </summary>
    public async Task RefreshCharactersProgress()
    {
        await View.CharactersProgress.Refresh();
        if (_charactersProgressProvider.HasAvailableToGetCharacter) onNewCharacterAvailable.Invoke();
        else onNewCharacterUnavailable.Invoke();
    }

    public void RefreshButtons()
    {
        if (_applovin.IsReady(Rewarded)) adsReadyEvent.Invoke();
        else adsNotReadyEvent.Invoke();
        RefreshGetCharacterButtonActivity();
        RefreshDebtButtonActivity();
    }

    /// <summary>
    /// Hidden when there is no character to get, but only greyed out when there is one and no ad is
    /// ready, so the player can see that something is waiting.
    /// </summary>
    public void RefreshGetCharacterButtonActivity()
    {
        var button = View.GetCharacterButton;
        if (!_charactersProgressProvider.HasAvailableToGetCharacter)
        {
            button.GameObject.SetActive(false);
            return;
        }
        button.GameObject.SetActive(true);
        button.Interactable = _applovin.IsReady(Rewarded);
    }

    /// <summary>
    /// A character that can be received takes precedence over paying debt, so the pay button is
    /// hidden then as well as when the debt is finished.
    /// </summary>
    public void RefreshDebtButtonActivity()
    {
        var button = View.DebtAdsButton;
        if (_debtManager.DebtFinished || _charactersProgressProvider.HasAvailableToGetCharacter)
        {
            button.GameObject.SetActive(false);
            return;
        }
        button.Interactable = _debtManager.CanPayDebt;
        button.GameObject.SetActive(true);
        if (_debtManager.CanPayDebt) onPayAvailable.Invoke();
        else onPayUnavailable.Invoke();
    }

    public void RefreshNotifications()
    {
        View.ShopNotification.Refresh();
        View.LootboxNotification.Refresh();
    }

    public void NoUdpProcessing()
    {
        bool uberServer;
        try
        {
            // No storage counts as off, the same as a storage that lacks the switch.
            uberServer = _storageContainer.GetStorage()?.GetParameterValue<bool>(UBER_SERVER) ?? false;
        }
        catch (InvalidOperationException e)
        {
            // A storage without the switch must not fail the hub: treated as off.
            Loop.Log.Error($"[{nameof(MainPanel)}] {UBER_SERVER} unreadable, taken as false: {e.Message}");
            uberServer = false;
        }
        // The notice appears only when the switch is off, the default route is in use and a route
        // exists, since its port goes into the text.
        if (!uberServer && _routeProvider.IsDefault && _routeProvider.Route is { } route)
        {
            View.NoUdpText.Text = View.NoUdpText.Text.Replace(PortToken, route.MatchMakerPort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            View.NoUdpContainer.SetActive(true);
            return;
        }
        View.NoUdpContainer.SetActive(false);
    }

    public void UpdatePositionDelta()
    {
        // Hidden first, so each early return below leaves no old gain on screen.
        View.DeltaPositionContainer.SetActive(false);
        var before = _preferences.GetInt(POSITION_BEFORE_PLAY_KEY, -1);
        if (before <= 0 || _leaderBoardPosition <= 0) return;
        // A lower number is a better place: 12 before and 9 now shows a gain of 3. An equal or
        // worse place shows nothing.
        var delta = before - _leaderBoardPosition;
        if (delta <= 0) return;
        View.DeltaPosition.Text = delta.ToString(CultureInfo.InvariantCulture);
        View.DeltaPositionContainer.SetActive(true);
    }

    /// <summary>
    /// Stops a second ad flow while one is running; RefreshButtons sets the state of both buttons
    /// again afterwards.
    /// </summary>
    public void DeactivateAdsButtons()
    {
        View.DebtAdsButton.Interactable = false;
        View.GetCharacterButton.Interactable = false;
    }

    public void OnSettingsButton() => Open<SettingsPanel>(new() { [SettingsPanel.OPEN_SOURCE_PARAMETER] = "settings_button" });

    public void OnNameToSettingsButton() => Open<SettingsPanel>(new() { [SettingsPanel.OPEN_SOURCE_PARAMETER] = "pencil_icon" });

    public void OnRatingButton() => Open<RatingPanel>(null);

    public void OnTournamentButton() => Open<TournamentPanel>(null);

    public void OnShopButton() => Open<ShopPanel>(null);

    public void OnChestsButton() => Open<ChestListPanel>(null);

    private void Open<T>(Dictionary<string, object>? properties) where T : ICustomPanel =>
        PanelController.Open<T>(false, properties, true).Forget(Loop.Log, nameof(MainPanel));

    public void OnStartButton()
    {
        // Saved before the scene changes, as the panel's own copy does not outlive it. An unknown
        // place is saved as zero or less, and UpdatePositionDelta then skips the comparison.
        _preferences.SetInt(POSITION_BEFORE_PLAY_KEY, _leaderBoardPosition);
        // A second click during the ad or the load would start another one, so the listener goes
        // at once.
        View.StartButton.OnClick.RemoveAllListeners();
        ShowAdAndLoadGameScene().Forget(Loop.Log, nameof(MainPanel));
    }

    /// <summary>
    /// The ad is optional and the match is not: an ad that fails is logged and loading continues.
    /// </summary>
    private async Task ShowAdAndLoadGameScene()
    {
        try
        {
            var player = _playerStorage.Get();
            // Needs a known player who has not paid, the parameter switched on and an interstitial
            // that is ready; otherwise the match loads without an ad.
            if (player is { IsPayer: false } && _globalParameterProvider.GetParameter<bool>(SHOW_AD_ON_GAME_START) && _applovin.IsReady(Interstitial))
                await _applovin.TryShowAd(Interstitial, "start_button_pressed");
        }
        catch (Exception e)
        {
            Loop.Log.Error("Ad Fail: " + e.Message);
        }
        // The ordinary game scene is the fallback; only a readable switch that is on selects
        // GameSingle.
        var scene = CustomSceneEnum.Game;
        try
        {
            if (_storageContainer.GetStorage()?.GetParameterValue<bool>(UBER_SERVER) == true) scene = CustomSceneEnum.GameSingle;
        }
        catch (InvalidOperationException e)
        {
            Loop.Log.Error($"[{nameof(MainPanel)}] {UBER_SERVER} unreadable, loading {CustomSceneEnum.Game}: {e.Message}");
        }
        SceneLoads++;
        _sceneManager.LoadSceneAndSetActive(scene);
    }

    public void OnAddProjectileButton() => ShowAdsBeforeAddProjectile().Forget(Loop.Log, nameof(MainPanel));

    private async Task ShowAdsBeforeAddProjectile()
    {
        var button = View.AddProjectileButton;
        button.Interactable = false;
        try
        {
            var result = await _applovin.TryShowAd(Rewarded, "add_projectile");
            // Projectiles are granted only for an ad watched to its end; after any other result
            // the button stays visible for another try.
            if (result == AppLovinVideoShowResult.SuccessfullyFinished)
            {
                _projectileManager.ProjectilesUsingAvailable = true;
                button.GameObject.SetActive(false);
            }
        }
        finally
        {
            // The panel may be gone by the time the ad ends, so the button is checked before it is
            // touched.
            if (!button.IsDestroyed) button.Interactable = true;
        }
    }

    public void OnAdsDebtButton() => ShowAdsBeforePayDebt().Forget(Loop.Log, nameof(MainPanel));

    private async Task ShowAdsBeforePayDebt()
    {
        DeactivateAdsButtons();
        try
        {
            await _debtManager.TryPayDebt();
        }
        finally
        {
            // Runs even when the payment throws, since otherwise both ad buttons would stay
            // disabled.
            RefreshButtons();
        }
    }

    public void OnGetCharacterButton() => GetCharacter().Forget(Loop.Log, nameof(MainPanel));

    private async Task GetCharacter()
    {
        // Asks for the id at click time, because the character may have been received since the
        // button was shown; with none available the buttons are left untouched.
        if (!_charactersProgressProvider.TryGetAvailableToReceiveCharacterId(out var id)) return;
        DeactivateAdsButtons();
        if (await _debtManager.TryReceiveCharacter(id))
            await PanelController.Open<CharacterSelectingPopup>(true, new() { ["CharacterId"] = id }, true);
    }

    private void OnRewardedAdReady()
    {
        // Brings the debt state up to date before the buttons read CanPayDebt.
        _debtManager.Actualize();
        RefreshButtons();
        TryEnabledProjectileButton();
    }

    private async Task OnDebtPayed()
    {
        RefreshNotifications();
        try
        {
            // The balance animates while the progress strip updates. An error in either is caught,
            // so the button states below are still refreshed.
            await Task.WhenAll(RefreshMoneyFields(true), RefreshCharactersProgress());
        }
        catch (Exception e)
        {
            _logger.Error(string.Format("[{0}] RefreshMoneyFields or progress widget error: {1}", typeof(MainPanel).FullName, e.Message));
        }
        RefreshButtons();
        // Raised after the refreshes and only once the whole debt is finished, not for each
        // payment.
        if (_debtManager.DebtFinished) onDebtPayed.Invoke();
    }

    private async Task OnCharacterReceived(int characterId)
    {
        // Strip first, then buttons, so the get button follows the progress after this character.
        await RefreshCharactersProgress();
        RefreshButtons();
        var character = _storageContainer.GetStorage()?.Characters?[characterId];
        // A character unknown to the static data has already been shown as received; only its
        // analytics event is skipped.
        if (character == null) return;
        _analyticsService.ReportEvent("skin_unlock", new Dictionary<string, object>
        {
            ["skin_name"] = character.Name ?? "",
            ["source"] = "main_menu",
            ["currency"] = "soft",
        }, true, false);
    }

    /// <summary>
    /// Unlike the popup opened by GetCharacter, this one also passes the OpenCongratulations flag.
    /// </summary>
    private void OnAvailableToGetCharacter(int characterId) =>
        PanelController.Open<CharacterSelectingPopup>(true, new() { ["CharacterId"] = characterId, ["OpenCongratulations"] = true }, true)
            .Forget(Loop.Log, nameof(MainPanel));

    /// <summary>
    /// The event expects a handler without a task, so the asynchronous part is started here and its
    /// errors are handed to the log.
    /// </summary>
    private void OnLootboxOpen(LootBoxOpenResult openResult) => LootboxOpened(openResult).Forget(Loop.Log, nameof(MainPanel));

    private async Task LootboxOpened(LootBoxOpenResult openResult)
    {
        // A character in the box is owned from now on: the shop and the popups read this pass, the strip its next refresh.
        _charactersProgressProvider.Actualize();
        await PanelController.Open<ChestOpenPanel>(true, new() { ["lootbox_result_parameter"] = openResult, ["open_source"] = nameof(MainPanel) }, true);
        // Badges and balance change only after the Open call for the chest panel has completed.
        RefreshNotifications();
        RefreshMoneyFields(false).Forget(Loop.Log, nameof(MainPanel));
    }

    /// <summary>
    /// A multiplied reward opens no panel from here; badges and balance are refreshed without
    /// animation.
    /// </summary>
    private void OnLootboxMultiply(LootBoxOpenResult openResult)
    {
        RefreshNotifications();
        RefreshMoneyFields(false).Forget(Loop.Log, nameof(MainPanel));
    }
}

/// <summary>Opens a mail to support; subject and body are percent-encoded so they cannot add other fields.</summary>
public sealed class SupportWidget : Component
{
    [Inject] private IApplication _application = null!;
    [Inject] private MenuSettings _settings = null!;

    public Button SupportButton { get; set; } = null!;

    /// <summary>
    /// The last address built, kept for reading; null until the button is first used.
    /// </summary>
    public string? LastUrl { get; private set; }

    protected override void OnCreate() => SupportButton.OnClick.AddListener(OnSupportButton);

    protected override void OnDestroy() => SupportButton.OnClick.RemoveAllListeners();

    public void OnSupportButton()
    {
        LastUrl = MailUrl(_settings.Support.Email, _settings.Support.Subject, _settings.Support.Body);
        _application.OpenUrl(LastUrl);
    }

    /// <summary>
    /// Encoding turns a subject such as "Help &amp; bugs" into "Help%20%26%20bugs", so the
    /// ampersand cannot end the field. The at sign of the address is put back, so the address keeps
    /// its usual form.
    /// </summary>
    public static string MailUrl(string email, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(email).Replace("%40", "@", StringComparison.Ordinal)
        + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
}
