/*
 * Runs one character card. The collection calls Inject once, Set for the first offer and
 * AddShopItem for further ones; both end in RefreshStatus, which raises one status event for the
 * builder's listeners to draw. Button presses go to the shop service, the selected-character
 * provider or the failure panel. Buying and watching run as tasks kept in Flow, with errors passed
 * to the log.
 */
using System.Globalization;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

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
    /// The offer a press on the buy button buys. RefreshStatus takes it from the offers' choice;
    /// null means none can be bought now.
    /// </summary>
    private ShopItem? _activeShopItem;
    /// <summary>
    /// Guards the enable, disable and destroy hooks, which may run before Inject has supplied the
    /// services.
    /// </summary>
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
        // A card that was enabled before Inject skipped its subscription in OnEnable, so it is
        // made up for here. A disabled card gets it when it is next enabled.
        if (IsActiveAndEnabled) _applovin.RewardedAdIsReadyEvent += adsReadyEvent.Invoke;
    }

    protected override void OnEnable()
    {
        if (_injected) _applovin.RewardedAdIsReadyEvent += adsReadyEvent.Invoke;
    }

    protected override void OnDisable()
    {
        // Matches the subscription made in OnEnable or Inject: two delegates for the same method
        // of the same object are equal, so this removes it. Without it a pooled, hidden card would
        // go on hearing the advertisement event.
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
    /// Gives a new or reused card its character. The old offers and the active offer go first, so
    /// nothing of the previous character can be bought from this card.
    /// </summary>
    public void Set(ShopItem shopItem)
    {
        _offers.Clear();
        _activeShopItem = null;
        CharacterIcon.Image = _imageProvider.GetLarge(shopItem.ItemId);
        CharacterId = shopItem.ItemId;
        AddShopItem(shopItem);
    }

    public void AddShopItem(ShopItem shopItem)
    {
        // The price block changes only when the offers accept this one for it, but the status is
        // worked out again each time, since any further offer may change what can be bought.
        if (_offers.Add(shopItem)) UpdatePriceBlock(shopItem);
        RefreshStatus();
    }

    private void UpdatePriceBlock(ShopItem offer)
    {
        var price = offer.Price!;
        PriceCurrencyCount.Text = PriceText(price.Price);
        SetIcon(CurrencyIcon, price.CurrencyId);
        var held = CharacterOffers.AmountOf(_playerStorage.Get()?.WalletItems, price.CurrencyId);
        // The held amount is shown up to the price: with 30 of 50 it reads 30, with 80 of 50 it
        // reads 50. Math.Max keeps the upper bound from falling below 0, where Clamp would throw.
        CurrentCurrencyCount.Text = PriceText(Math.Clamp(held, 0, Math.Max(0, price.Price)));
    }

    /// <summary>
    /// The invariant culture gives 2.5 a point on every device, whatever its language.
    /// </summary>
    private static string PriceText(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void SetIcon(UiImage icon, int currencyId)
    {
        if (_currencyIcons.TryGet(currencyId, out var sprite) && sprite != null)
        {
            icon.Sprite = sprite;
            icon.Color = Rgba.White;
            return;
        }
        // A character's shards have no table row: the shard drawing, or the currency's tile without drawings.
        icon.Sprite = null;
        icon.Color = ShopColors.Currency(currencyId);
        if (icon.GetComponent<IconImage>() is { } drawing) drawing.Icon = IconNames.Shard;
    }

    /// <summary>
    /// Raises the readiness event, then exactly one status event. Being selected comes before the
    /// service's status, and offers are compared with the wallet only for a character neither
    /// available nor bought.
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
        if (choice.Shown != null)
        {
            // Icon and price are filled in before the event below, because the not-enough listener
            // copies them from the buy button.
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
        // Blocks a second press while the purchase runs; the finally block frees the button even
        // when the purchase throws.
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
        AdsButton.Interactable = false;
        try
        {
            await _characterShopService.GetCharacter(CharacterId);
        }
        finally
        {
            AdsButton.Interactable = true;
        }
        // Comes after the button is enabled again, so that it can be greyed once more if no
        // advertisement is ready. If GetCharacter throws, this is not reached.
        RefreshStatus();
    }

    public void OnInstallButton() => _selectedCharacterProvider.SelectCharacter(CharacterId);

    public void OnCantBuyButton() => _panelController.Open<BuySkinFailedPanel>(true, null, true).Forget(Loop.Log, nameof(ShopSkinPresenter));
}
