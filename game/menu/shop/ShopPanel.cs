/*
 * Drives the shop screen: Refresh reads the wallet, the character offers and the progress list and
 * pushes them into the balance texts and two card collections. Buttons and the scroll view are
 * wired from OnCreate to OnDestroy, while service events are held only from OnOpen to OnClose. A
 * purchase, an unlock or a selection change leads back to Refresh, which rebuilds the whole view.
 * The collect button runs its own asynchronous flow, which shows an advertisement, asks the server
 * for the reward and then refreshes.
 */
using System.Globalization;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Progress;
using Code.Network;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;

namespace Code.Menu.Shop;

/// <summary>
/// The character shop: a card per character on sale, the owned tracked characters, the soft and ad-currency balances and
/// a button that earns ad currency by a rewarded advertisement.
/// </summary>
public sealed class ShopPanel : CustomPanelBase
{
    public const int AD_CURRENCY_ID = 7;
    public const int SOFT_CURRENCY_ID = 1;
    public const string AdRewardAmountParameter = "AdRewardAmount";
    public const string CollectPlacement = "collect_ad_currency";

    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IShopItemProvider _shopItemProvider = null!;
    [Inject] private ICharacterShopService _characterShopService = null!;
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private IEngineMetaPeerFactory _metaPeerFactory = null!;
    [Inject] private ICharactersProgressProvider _charactersProgressProvider = null!;
    [Inject] private IAnalyticsService _analytics = null!;
    [Inject] private IGlobalParameterProvider _globalParameters = null!;

    /// <summary>
    /// Holds the Id of the wallet entry whose CurrencyId is 7, not the currency id itself; -1 means
    /// no such entry has been found yet.
    /// </summary>
    private int _playerAdCurrencyId = -1;
    private bool _changeScroll;

    public Button CloseButton { get; set; } = null!;
    public UiText Money { get; set; } = null!;
    public UiText AdCurrencyValue { get; set; } = null!;
    public UiText AdRewardAmount { get; set; } = null!;
    public Button CollectAdButton { get; set; } = null!;
    public ShopSkinCollectionPresenter ShopSkinCollection { get; set; } = null!;
    public ProgressSkinCollectionPresenter ProgressSkinCollection { get; set; } = null!;
    public ScrollView ScrollRect { get; set; } = null!;

    /// <summary>The running collect flow, if any (tests await it).</summary>
    public Task? Collecting { get; private set; }

    protected override void OnCreate()
    {
        CloseButton.OnClick.AddListener(OnCloseButton);
        CollectAdButton.OnClick.AddListener(OnCollectButton);
        ScrollRect.OnValueChanged.AddListener(OnScroll);
    }

    protected override void OnDestroy()
    {
        CloseButton.OnClick.RemoveListener(OnCloseButton);
        CollectAdButton.OnClick.RemoveListener(OnCollectButton);
        ScrollRect.OnValueChanged.RemoveListener(OnScroll);
    }

    protected override void OnOpen()
    {
        Refresh();
        // Reset after Refresh, so scroll changes raised while the cards are being rebuilt do not
        // count as the player's.
        _changeScroll = false;
        AdRewardAmount.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", _globalParameters.GetParameter<int>(AdRewardAmountParameter));
        _characterShopService.BoughtEvent += Refresh;
        _characterShopService.UnlockedEvent += Refresh;
        _selectedCharacterProvider.SelectedCharacterChangedEvent += OnSelectionChanged;
        _characterShopService.PaymentSuccessEvent += OnPaymentSuccess;
        _applovin.RewardedAdIsReadyEvent += RefreshCollectButton;
        _analytics.ReportEvent("shop", new Dictionary<string, object> { ["action"] = "open" }, true, false);
    }

    protected override void OnClose()
    {
        // Mirrors the subscriptions in OnOpen; a handler left behind would run on a closed panel,
        // and twice per event after the next opening.
        _characterShopService.BoughtEvent -= Refresh;
        _characterShopService.UnlockedEvent -= Refresh;
        _selectedCharacterProvider.SelectedCharacterChangedEvent -= OnSelectionChanged;
        _characterShopService.PaymentSuccessEvent -= OnPaymentSuccess;
        _applovin.RewardedAdIsReadyEvent -= RefreshCollectButton;
        _analytics.ReportEvent("shop", new Dictionary<string, object> { ["action"] = "close", ["scroll"] = _changeScroll ? 1 : 0 }, true, false);
    }

    public void Refresh()
    {
        var wallet = _playerStorage.Get()?.WalletItems;
        // The search repeats on each refresh until it succeeds, then the Id is kept. An entry with
        // CurrencyId 7 and Id 42 stores 42, and 42 is the key used below.
        if (_playerAdCurrencyId < 0)
        {
            var found = wallet?.FirstOrDefault(w => w.CurrencyId == AD_CURRENCY_ID);
            if (found != null) _playerAdCurrencyId = found.Id;
        }
        AdCurrencyValue.Text = _playerAdCurrencyId < 0 ? "0" : Text(wallet?[_playerAdCurrencyId]?.Quantity ?? 0);
        // A missing wallet or soft entry shows -1, whereas missing ad currency shows 0.
        Money.Text = wallet?[SOFT_CURRENCY_ID] is { } soft ? Text(soft.Quantity) : "-1";
        ShopSkinCollection.Set(_shopItemProvider.Get(GameItemType.Character));
        ProgressSkinCollection.Set(_charactersProgressProvider.GetCharactersInfo());
        RefreshCollectButton();
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The event takes a handler that returns a Task, hence the completed task after synchronous
    /// work.
    /// </summary>
    private Task OnSelectionChanged()
    {
        Refresh();
        return Task.CompletedTask;
    }

    private async Task OnPaymentSuccess() => await PanelController.Open<PaymentSuccessPanel>(true, null, true);

    /// <summary>
    /// The button is hidden, not just disabled, while no rewarded advertisement is ready.
    /// </summary>
    private void RefreshCollectButton() => CollectAdButton.GameObject.SetActive(_applovin.IsReady(_applovin.Units.RewardedUnitId));

    private void OnScroll(System.Numerics.Vector2 _) => _changeScroll = true;

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(ShopPanel));

    public void OnCollectButton()
    {
        // The click does not wait for the flow: Forget is given the log, and the property keeps
        // the task for anyone who needs to await it.
        Collecting = Collect();
        Collecting.Forget(Loop.Log, nameof(ShopPanel));
    }

    private async Task Collect()
    {
        CollectAdButton.Interactable = false;
        try
        {
            var result = await _applovin.TryShowAd(_applovin.Units.RewardedUnitId, CollectPlacement);
            // Only a fully finished advertisement goes on to request the reward.
            if (result != AppLovinVideoShowResult.SuccessfullyFinished) return;
            var response = await _metaPeerFactory.Get().SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());
            if (!response.Success)
            {
                Loop.Log.Error("[" + nameof(ShopPanel) + "] Request GetAdRewardRequest failed! " + response.Message);
                return;
            }
            CollectAdButton.Interactable = true;
            Refresh();
        }
        finally
        {
            // Covers the early returns and exceptions, which would otherwise leave the button
            // disabled.
            CollectAdButton.Interactable = true;
        }
    }
}
