/*
 * Runs the shop screen, its character cards and the panels opened after a purchase or a failed
 * one. ShopPanel.Refresh passes the offers to one collection and the progress list to the other;
 * each hides its cards, reuses them through a pool and creates more only when the pool runs out. A
 * shop card merges the offers of one character and raises the event that matches its status. Card
 * clicks go to the shop service or the selection provider, whose events bring ShopPanel back to
 * Refresh. A new card must be injected before it is filled.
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
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;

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
    /// Negative until Refresh finds the ad-currency entry; afterwards that entry's own Id, which
    /// keys the wallet lookup.
    /// </summary>
    private int _playerAdCurrencyId = -1;
    /// <summary>
    /// Set by a scroll change after opening and sent as 1 or 0 with the close event.
    /// </summary>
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
        // These listeners last from creation to destruction, so opening the panel again does not
        // add them twice.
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
        // Refresh comes first because the events below only report later changes. The scroll flag
        // is cleared after it, since filling the cards may itself move the scroll view.
        Refresh();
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
        // Each handler added in OnOpen is taken off here, so repeated openings still give one
        // refresh per event.
        _characterShopService.BoughtEvent -= Refresh;
        _characterShopService.UnlockedEvent -= Refresh;
        _selectedCharacterProvider.SelectedCharacterChangedEvent -= OnSelectionChanged;
        _characterShopService.PaymentSuccessEvent -= OnPaymentSuccess;
        _applovin.RewardedAdIsReadyEvent -= RefreshCollectButton;
        _analytics.ReportEvent("shop", new Dictionary<string, object> { ["action"] = "close", ["scroll"] = _changeScroll ? 1 : 0 }, true, false);
    }

    public void Refresh()
    {
        // The storage may return null; the balance reads below then fall back to fixed texts
        // instead of throwing.
        var wallet = _playerStorage.Get()?.WalletItems;
        if (_playerAdCurrencyId < 0)
        {
            // Searches by CurrencyId but stores Id, because the two numbers need not be equal.
            var found = wallet?.FirstOrDefault(w => w.CurrencyId == AD_CURRENCY_ID);
            if (found != null) _playerAdCurrencyId = found.Id;
        }
        // While the field is -1 the wallet is not indexed at all. Later, a null entry counts as 0.
        AdCurrencyValue.Text = _playerAdCurrencyId < 0 ? "0" : Text(wallet?[_playerAdCurrencyId]?.Quantity ?? 0);
        // The text -1 marks a missing wallet or entry and so differs from a real balance of 0.
        Money.Text = wallet?[SOFT_CURRENCY_ID] is { } soft ? Text(soft.Quantity) : "-1";
        ShopSkinCollection.Set(_shopItemProvider.Get(GameItemType.Character));
        ProgressSkinCollection.Set(_charactersProgressProvider.GetCharactersInfo());
        // Rechecked here as well, since the only advertisement event the panel listens to signals
        // readiness. After an advertisement has been shown, this call is what can hide the button
        // again.
        RefreshCollectButton();
    }

    /// <summary>
    /// Invariant culture keeps the number format the same whatever the device's locale.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private Task OnSelectionChanged()
    {
        Refresh();
        return Task.CompletedTask;
    }

    private async Task OnPaymentSuccess() => await PanelController.Open<PaymentSuccessPanel>(true, null, true);

    private void RefreshCollectButton() => CollectAdButton.GameObject.SetActive(_applovin.IsReady(_applovin.Units.RewardedUnitId));

    private void OnScroll(System.Numerics.Vector2 _) => _changeScroll = true;

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(ShopPanel));

    public void OnCollectButton()
    {
        Collecting = Collect();
        Collecting.Forget(Loop.Log, nameof(ShopPanel));
    }

    private async Task Collect()
    {
        // Blocks a second click while the advertisement and the request are under way.
        CollectAdButton.Interactable = false;
        try
        {
            var result = await _applovin.TryShowAd(_applovin.Units.RewardedUnitId, CollectPlacement);
            if (result != AppLovinVideoShowResult.SuccessfullyFinished) return;
            // From the response only Success and Message are read; the new balance comes from the
            // wallet when Refresh runs.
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
            // Runs on the early returns and on exceptions too, so the player can try again after a
            // cancelled advertisement or a failed request.
            CollectAdButton.Interactable = true;
        }
    }
}

/// <summary>The shop's character cards, one per character on sale, pooled across refreshes.</summary>
public sealed class ShopSkinCollectionPresenter : Component
{
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private ICharacterShopService _characterShopService = null!;
    [Inject] private ICurrencyIconConfiguration _currencyIcons = null!;
    [Inject] private ICharacterImageProvider _imageProvider = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private IPanelController _panelController = null!;

    /// <summary>
    /// Filled and emptied within one Set call; between calls it is empty and _createdItems alone
    /// keeps hold of the hidden cards.
    /// </summary>
    private readonly Queue<ShopSkinPresenter> _pool = new();
    /// <summary>
    /// Holds the cards made so far, hidden ones included, in creation order; nothing is removed
    /// from it.
    /// </summary>
    private readonly List<ShopSkinPresenter> _createdItems = [];
    /// <summary>
    /// Covers only the cards in use since the latest Set, with one card per character.
    /// </summary>
    private readonly Dictionary<int, ShopSkinPresenter> _activeItemByCharacterId = [];
    private PricelessOfferLog? _priceless;

    /// <summary>Builds an empty card under the given parent.</summary>
    public Func<GameObject, ShopSkinPresenter> Template { get; set; } = null!;

    public GameObject ItemParent { get; set; } = null!;

    public IReadOnlyList<ShopSkinPresenter> CreatedItems => _createdItems;

    /// <summary>
    /// Returns false for a character without a priced offer in the latest Set; card is then null
    /// despite its non-null type.
    /// </summary>
    public bool TryGetCard(int characterId, out ShopSkinPresenter card) => _activeItemByCharacterId.TryGetValue(characterId, out card!);

    /// <summary>
    /// Rebuilds the view while reusing cards. With priced offers for characters 5, 5 and 9, the
    /// first takes a card, the second is merged into that card and the third takes another, so two
    /// cards end up active.
    /// </summary>
    public void Set(IEnumerable<ShopItem> shopItems)
    {
        // Hiding and queuing the whole list first means that cards not needed this time stay
        // hidden without a second pass.
        foreach (var card in _createdItems)
        {
            card.GameObject.SetActive(false);
            _pool.Enqueue(card);
        }
        _activeItemByCharacterId.Clear();
        _priceless ??= new PricelessOfferLog(Loop.Log);
        foreach (var offer in shopItems)
        {
            // Cards read Price without a null check, so unpriced offers have to be dropped before
            // they reach one.
            if (!_priceless.HasPrice(offer)) continue;
            if (_activeItemByCharacterId.TryGetValue(offer.ItemId, out var held))
            {
                held.AddShopItem(offer);
                continue;
            }
            // The queue follows creation order, so the first character shown gets the first card
            // made, the second character the second card, and so on.
            var card = _pool.Count > 0 ? _pool.Dequeue() : Create();
            _activeItemByCharacterId[offer.ItemId] = card;
            // Activated before Set, so the card is already active when Set raises its status
            // events.
            card.GameObject.SetActive(true);
            card.Set(offer);
        }
        // Leftovers must leave the queue: the next call queues _createdItems in full, and a card
        // queued twice could be given to two characters.
        _pool.Clear();
    }

    private ShopSkinPresenter Create()
    {
        var card = Template(ItemParent);
        // Done only at creation, because a second Inject on a reused card would add its button
        // listeners again.
        card.Inject(_selectedCharacterProvider, _characterShopService, _currencyIcons, _imageProvider, _playerStorage, _applovin, _panelController);
        _createdItems.Add(card);
        return card;
    }
}

/// <summary>One character card: its picture, the price block of its shard or ad-currency offer, and the button its status allows.</summary>
public sealed class ShopSkinPresenter : Component
{
    private readonly CharacterOffers _offers = new();
    private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    private ICharacterShopService _characterShopService = null!;
    private ICurrencyIconConfiguration _currencyIcons = null!;
    private ICharacterImageProvider _imageProvider = null!;
    private IPlayerStorage _playerStorage = null!;
    private IApplovinAdManager _applovin = null!;
    private IPanelController _panelController = null!;
    /// <summary>
    /// The offer that a buy click purchases; while it is null, the click does nothing.
    /// </summary>
    private ShopItem? _activeShopItem;
    private bool _injected;

    public GameObject ShardPriceContainer { get; set; } = null!;
    public UiText CurrentCurrencyCount { get; set; } = null!;
    public UiText PriceCurrencyCount { get; set; } = null!;
    public UiImage CurrencyIcon { get; set; } = null!;
    public CharacterPortrait CharacterIcon { get; set; } = null!;
    public Button BuyButton { get; set; } = null!;
    public UiImage BuyButtonCurrencyIcon { get; set; } = null!;
    public UiText BuyButtonCurrencyPrice { get; set; } = null!;
    public Button AdsButton { get; set; } = null!;
    public Button InstallButton { get; set; } = null!;
    public Button CantBuyButton { get; set; } = null!;

    public readonly UiEvent onCanBuy = new(), onNotEnoughCurrency = new(), onBoughtAndNotAvaible = new(), onAvailable = new(), onSelected = new();
    public readonly UiEvent adsNotReadyEvent = new(), adsReadyEvent = new();

    public int CharacterId { get; private set; }

    public CharacterOffers Offers => _offers;

    public ShopItem? ActiveShopItem => _activeShopItem;

    /// <summary>The running buy or advertisement flow, if any (tests await it).</summary>
    public Task? Flow { get; private set; }

    /// <summary>
    /// Call once, before Set. It stores the services that Set and the click handlers use, and
    /// attaches the button listeners.
    /// </summary>
    public void Inject(ISelectedCharacterProvider selectedCharacterProvider, ICharacterShopService characterShopService, ICurrencyIconConfiguration currencyIcons,
        ICharacterImageProvider imageProvider, IPlayerStorage playerStorage, IApplovinAdManager applovin, IPanelController panelController)
    {
        _selectedCharacterProvider = selectedCharacterProvider;
        _characterShopService = characterShopService;
        _currencyIcons = currencyIcons;
        _imageProvider = imageProvider;
        _playerStorage = playerStorage;
        _applovin = applovin;
        _panelController = panelController;
        BuyButton.OnClick.AddListener(OnBuyButton);
        AdsButton.OnClick.AddListener(OnAdsButton);
        InstallButton.OnClick.AddListener(OnInstallButton);
        CantBuyButton.OnClick.AddListener(OnCantBuyButton);
        _injected = true;
        // OnEnable may have run already and skipped its subscription because the services were not
        // there yet, so this catches up. A card that is still inactive subscribes through OnEnable
        // instead.
        if (IsActiveAndEnabled) _applovin.RewardedAdIsReadyEvent += adsReadyEvent.Invoke;
    }

    protected override void OnEnable()
    {
        if (_injected) _applovin.RewardedAdIsReadyEvent += adsReadyEvent.Invoke;
    }

    protected override void OnDisable()
    {
        // Adding and removing each build a new delegate from adsReadyEvent.Invoke, but delegates
        // with the same target and method compare equal, so the removal finds its match. A pooled
        // card thus stops listening while hidden.
        if (_injected) _applovin.RewardedAdIsReadyEvent -= adsReadyEvent.Invoke;
    }

    protected override void OnDestroy()
    {
        if (!_injected) return;
        BuyButton.OnClick.RemoveAllListeners();
        AdsButton.OnClick.RemoveAllListeners();
        InstallButton.OnClick.RemoveAllListeners();
        CantBuyButton.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Starts the card over for a character: earlier offers and the active offer are dropped, so
    /// nothing carries over from the card's last use. CharacterId is assigned before AddShopItem
    /// because RefreshStatus reads it.
    /// </summary>
    public void Set(ShopItem shopItem)
    {
        _offers.Clear();
        _activeShopItem = null;
        CharacterIcon.Image = _imageProvider.GetLarge(shopItem.ItemId);
        CharacterId = shopItem.ItemId;
        AddShopItem(shopItem);
    }

    /// <summary>
    /// The price block is repainted only when _offers.Add returns true, but the status is worked
    /// out each time, since a further offer may change which one can be bought.
    /// </summary>
    public void AddShopItem(ShopItem shopItem)
    {
        if (_offers.Add(shopItem)) UpdatePriceBlock(shopItem);
        RefreshStatus();
    }

    private void UpdatePriceBlock(ShopItem offer)
    {
        var price = offer.Price!;
        PriceCurrencyCount.Text = PriceText(price.Price);
        SetIcon(CurrencyIcon, price.CurrencyId);
        var held = CharacterOffers.AmountOf(_playerStorage.Get()?.WalletItems, price.CurrencyId);
        // Shows progress towards the price, so the amount stops there: with a price of 50, holding
        // 80 shows 50 and holding 20 shows 20. Math.Max keeps the upper bound from falling below
        // 0, where Math.Clamp would throw.
        CurrentCurrencyCount.Text = PriceText(Math.Clamp(held, 0, Math.Max(0, price.Price)));
    }

    private static string PriceText(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void SetIcon(UiImage icon, int currencyId)
    {
        // A currency without an icon clears the sprite, so a reused card does not keep its
        // previous one; the tint is set either way.
        icon.Sprite = _currencyIcons.TryGet(currencyId, out var sprite) ? sprite : null;
        icon.Color = ShopColors.Currency(currencyId);
    }

    /// <summary>
    /// Raises one of the two advertisement events, then exactly one of the five status events. The
    /// order of checks is the priority: being selected beats the shop status, and an owned
    /// character returns before its offers are weighed.
    /// </summary>
    public void RefreshStatus()
    {
        if (_applovin.IsReady(_applovin.Units.RewardedUnitId)) adsReadyEvent.Invoke();
        else adsNotReadyEvent.Invoke();
        ShardPriceContainer.SetActive(_offers.Shard != null || _offers.AdCurrency != null);
        if (_selectedCharacterProvider.SelectedCharacterId == CharacterId)
        {
            onSelected.Invoke();
            return;
        }
        // Statuses not listed here fall out of the switch and go on to the choice between offers.
        switch (_characterShopService.GetStatusCharacter(CharacterId))
        {
            case CharacterStatus.Available:
                onAvailable.Invoke();
                return;
            case CharacterStatus.BoughtAndNotAvailable:
                onBoughtAndNotAvaible.Invoke();
                return;
        }
        var choice = _offers.Choose(_playerStorage.Get()?.WalletItems);
        _activeShopItem = choice.Active;
        // Shown and Active are separate results: when Shown is set and Active is null, the button
        // still gets its price and icon, but the not-enough event is raised.
        if (choice.Shown != null)
        {
            SetIcon(BuyButtonCurrencyIcon, choice.Shown.Price!.CurrencyId);
            BuyButtonCurrencyPrice.Text = PriceText(choice.Shown.Price.Price);
        }
        if (_activeShopItem != null) onCanBuy.Invoke();
        else onNotEnoughCurrency.Invoke();
    }

    public void OnBuyButton()
    {
        if (_activeShopItem == null) return;
        Flow = Buy(_activeShopItem);
        Flow.Forget(Loop.Log, nameof(ShopSkinPresenter));
    }

    private async Task Buy(ShopItem offer)
    {
        // Prevents a second purchase from the same button while the first is running.
        BuyButton.Interactable = false;
        try
        {
            // The shop refreshes every card on the bought event.
            await _characterShopService.BuyCharacter(offer, true);
        }
        finally
        {
            BuyButton.Interactable = true;
        }
    }

    public void OnAdsButton()
    {
        Flow = WatchForCharacter();
        Flow.Forget(Loop.Log, nameof(ShopSkinPresenter));
    }

    private async Task WatchForCharacter()
    {
        // Disabled for the whole flow, so one card cannot start two advertisement flows by
        // repeated clicks.
        AdsButton.Interactable = false;
        try
        {
            await _characterShopService.GetCharacter(CharacterId);
        }
        finally
        {
            AdsButton.Interactable = true;
        }
        // Reached only when GetCharacter ends without an exception; the button is usable again in
        // both cases. The status is read afresh because the call may have changed it.
        RefreshStatus();
    }

    public void OnInstallButton() => _selectedCharacterProvider.SelectCharacter(CharacterId);

    /// <summary>
    /// Opens the panel that leads to the chests; the card itself keeps its state.
    /// </summary>
    public void OnCantBuyButton() => _panelController.Open<BuySkinFailedPanel>(true, null, true).Forget(Loop.Log, nameof(ShopSkinPresenter));
}

/// <summary>The owned tracked characters that can be selected, pooled across refreshes.</summary>
public sealed class ProgressSkinCollectionPresenter : Component
{
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private ICharacterImageProvider _imageProvider = null!;
    [Inject] private ICharacterShopService _characterShopService = null!;

    /// <summary>
    /// Empty between Set calls, like the pool of the shop cards.
    /// </summary>
    private readonly Queue<ProgressSkinPresenter> _pool = new();
    private readonly List<ProgressSkinPresenter> _createdItems = [];

    public Func<GameObject, ProgressSkinPresenter> Template { get; set; } = null!;

    public GameObject ItemParent { get; set; } = null!;

    public IReadOnlyList<ProgressSkinPresenter> CreatedItems => _createdItems;

    /// <summary>
    /// Shows one card per entry that passes both filters, in the order given. Unlike the shop
    /// cards, entries are not merged, so a character listed twice would get two cards.
    /// </summary>
    public void Set(IEnumerable<CharacterProgressInfo> progressInfos)
    {
        foreach (var card in _createdItems)
        {
            card.GameObject.SetActive(false);
            _pool.Enqueue(card);
        }
        foreach (var info in progressInfos)
        {
            // Other statuses get no card; ProgressSkinPresenter.Set would raise no event for them,
            // and a reused card would keep its former look.
            if (info.status is not (CharacterUnlockProgressStatus.Got or CharacterUnlockProgressStatus.Selected)) continue;
            // A bought character joins once its advertisement is watched; its shop card offers that step.
            if (info.status == CharacterUnlockProgressStatus.Got && _characterShopService.WaitsForAdvertisement(info.characterId)) continue;
            ProgressSkinPresenter card;
            if (_pool.Count > 0) card = _pool.Dequeue();
            else
            {
                card = Template(ItemParent);
                // Injected once, when created; reused cards already have their services and click
                // listener.
                card.Inject(_selectedCharacterProvider, _imageProvider);
                _createdItems.Add(card);
            }
            // Filled before it is activated, so a reused card does not reappear with its previous
            // character.
            card.Set(info);
            card.GameObject.SetActive(true);
        }
        // Unused cards are still in _createdItems and will be queued again next time; keeping them
        // here as well would queue them twice.
        _pool.Clear();
    }
}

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

    /// <summary>
    /// Has to precede Set, which needs the image provider, and is meant for a single call, as each
    /// one adds a click listener.
    /// </summary>
    public void Inject(ISelectedCharacterProvider selectedCharacterProvider, ICharacterImageProvider imageProvider)
    {
        _selectedCharacterProvider = selectedCharacterProvider;
        _imageProvider = imageProvider;
        InstallButton.OnClick.AddListener(OnInstallButton);
        _injected = true;
    }

    protected override void OnDestroy()
    {
        if (_injected) InstallButton.OnClick.RemoveListener(OnInstallButton);
    }

    /// <summary>
    /// Safe to repeat on a pooled card, since id and picture are overwritten and the event
    /// announces the new look.
    /// </summary>
    public void Set(CharacterProgressInfo progressInfo)
    {
        CharacterId = progressInfo.characterId;
        CharacterIcon.Image = _imageProvider.GetLarge(CharacterId);
        if (progressInfo.status == CharacterUnlockProgressStatus.Selected) onSelected.Invoke();
        else if (progressInfo.status == CharacterUnlockProgressStatus.Got) onAvailable.Invoke();
    }

    /// <summary>
    /// The card does not change its own look here; ShopPanel refreshes the cards when the provider
    /// raises its selection event.
    /// </summary>
    public void OnInstallButton() => _selectedCharacterProvider.SelectCharacter(CharacterId);
}

/// <summary>The hub's shop badge: how many characters the player can buy now.</summary>
public sealed class ShopNotification : CountBadge
{
    [Inject] private ICharacterShopService _characterShopService = null!;

    /// <summary>
    /// Asks the service on each call and caches nothing, so the number is as current as the
    /// service's list.
    /// </summary>
    protected override int Current() => _characterShopService.GetAvailablePurchaseCharacterIds().Count;
}

/// <summary>Shown over the shop after a purchase; its content is all layout.</summary>
public sealed class PaymentSuccessPanel : CustomPanelBase
{
    public Button CloseButton { get; set; } = null!;

    /// <summary>
    /// Closing is the only action wired here; ShopPanel opens this panel on the payment success
    /// event.
    /// </summary>
    protected override void OnCreate() => CloseButton.OnClick.AddListener(Close);

    protected override void OnDestroy() => CloseButton.OnClick.RemoveListener(Close);
}

/// <summary>Shown when the player cannot afford a character; leads to the chests.</summary>
public sealed class BuySkinFailedPanel : CustomPanelBase
{
    public Button ToChestsButton { get; set; } = null!;
    public Button CloseButton { get; set; } = null!;

    /// <summary>
    /// Offers two ways out: on to the chest list, or just closing this panel.
    /// </summary>
    protected override void OnCreate()
    {
        ToChestsButton.OnClick.AddListener(OnToChestsButton);
        CloseButton.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        ToChestsButton.OnClick.RemoveListener(OnToChestsButton);
        CloseButton.OnClick.RemoveListener(Close);
    }

    /// <summary>
    /// The click handler does not await the opening; Forget receives the log and this panel's name.
    /// </summary>
    public void OnToChestsButton() => PanelController.Open<ChestListPanel>(false, null, true).Forget(Loop.Log, nameof(BuySkinFailedPanel));
}

/// <summary>The shop's colours: currency marks and card status looks.</summary>
public static class ShopColors
{
    public static readonly Rgba SoftCurrency = Rgba.Hex(0xF5B83D);
    public static readonly Rgba AdCurrency = Rgba.Hex(0x4FC3F7);
    public static readonly Rgba Shards = Rgba.Hex(0xB388FF);
    public static readonly Rgba CanBuy = Rgba.Hex(0x2E7D32);
    public static readonly Rgba NotEnough = Rgba.Hex(0x5D4037);
    public static readonly Rgba BoughtNotAvailable = Rgba.Hex(0x1565C0);
    public static readonly Rgba Available = Rgba.Hex(0x00897B);
    public static readonly Rgba Selected = Rgba.Hex(0xC62828);

    /// <summary>
    /// Used by the cards to tint both the price icon and the buy button's icon. Id 1 gives
    /// SoftCurrency and 7 gives AdCurrency; the default arm treats any other id as shards, so a new
    /// currency needs its own arm to look different.
    /// </summary>
    public static Rgba Currency(int currencyId) => currencyId switch
    {
        ShopPanel.SOFT_CURRENCY_ID => SoftCurrency,
        ShopPanel.AD_CURRENCY_ID => AdCurrency,
        _ => Shards,
    };
}
