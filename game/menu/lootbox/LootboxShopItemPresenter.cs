/*
 * Shows one loot box for sale and lets the player buy it. Build makes the card and wires its look,
 * Inject supplies the services and the click handler, and Set fills in an item; they must run in
 * that order, since Inject reads the icon and button that Build assigned and Set uses the
 * services. Whether the button can be pressed is decided in CheckEnoughCurrency, which only raises
 * onCanBuy or onCanNotBuy, and the listeners added in Build change the button.
 */
using System.Globalization;
using Code.App.Ui;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Code.App.Texts;

namespace Code.Menu.Lootbox;

/// <summary>One box on sale: its name, picture, price and buy button.</summary>
public sealed class LootboxShopItemPresenter : Component
{
    private IStorageContainer _storageContainer = null!;
    private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    private ILootboxOpener _lootboxOpener = null!;
    private IPlayerStorage _playerStorage = null!;
    private ILootboxIconConfiguration _lootboxIconConfiguration = null!;
    /// <summary>
    /// Null until Set accepts an item; until then the price check and the buy handler return
    /// without doing anything.
    /// </summary>
    private ShopItem? _shopItem;
    private Engine.Sprites.Sprite? _defaultIcon;

    public const float OfferWidth = 180;

    public readonly UiEvent onCanBuy = new();
    public readonly UiEvent onCanNotBuy = new();

    public UiText Label { get; set; } = null!;
    public UiImage LootboxIcon { get; set; } = null!;
    public UiImage CurrencyIcon { get; set; } = null!;
    public UiText Price { get; set; } = null!;
    public Button BuyButton { get; set; } = null!;

    public ShopItem? ShopItem => _shopItem;

    /// <summary>Turns a box's name key into its shown name; a key without a text shows as it stands.</summary>
    public GameTexts? Texts { get; set; }

    /// <summary>
    /// Call it once per card: each call adds another click listener, and one click would then start
    /// several purchases.
    /// </summary>
    public void Inject(IStorageContainer storageContainer, ICurrencyIconConfiguration currencyIconConfiguration, ILootboxOpener lootboxOpener,
        IPlayerStorage playerStorage, ILootboxIconConfiguration lootboxIconConfiguration)
    {
        _storageContainer = storageContainer;
        _currencyIconConfiguration = currencyIconConfiguration;
        _lootboxOpener = lootboxOpener;
        _playerStorage = playerStorage;
        _lootboxIconConfiguration = lootboxIconConfiguration;
        // Remembered before Set can replace it, so a box without a picture of its own can fall
        // back to it.
        _defaultIcon = LootboxIcon.Sprite;
        BuyButton.OnClick.AddListener(() => OnBuyButton().Forget(Loop.Log, nameof(LootboxShopItemPresenter)));
    }

    /// <summary>
    /// Can be called again to show another box on the same card. An item of another type is refused
    /// and the previous one stays. The item must have a price, which ShopItemProvider ensures for
    /// those it hands out.
    /// </summary>
    public void Set(ShopItem shopItem)
    {
        if (shopItem.ItemType != GameItemType.LootBox)
        {
            Loop.Log.Error($"[{nameof(LootboxShopItemPresenter)}] Not lootbox!");
            return;
        }
        _shopItem = shopItem;
        var name = GetName(shopItem.ItemId) ?? string.Empty;
        Label.Text = Texts?[name] ?? name;
        var price = shopItem.Price!;
        CurrencyIcon.Sprite = _currencyIconConfiguration.TryGet(price.CurrencyId, out var currencySprite) ? currencySprite : null;
        // A currency without a picture shows as a plain shape in its own colour; a real picture
        // gets white so that it is not tinted.
        CurrencyIcon.Color = CurrencyIcon.Sprite != null ? Rgba.White : CurrencyColors.Of(price.CurrencyId);
        Price.Text = price.Price.ToString(CultureInfo.CurrentCulture);
        // Assigned in both cases, because a reused card would otherwise keep the picture of the
        // box it showed before.
        LootboxIcon.Sprite = _lootboxIconConfiguration.TryGet(shopItem.ItemId, out var boxSprite) ? boxSprite : _defaultIcon;
        if (LootboxIcon.Sprite != null) LootboxIcon.Color = Rgba.White;
        CheckEnoughCurrency();
    }

    /// <summary>
    /// Returns the name key, not the shown text. An unknown id is logged and gives null, which Set
    /// turns into an empty label.
    /// </summary>
    public string? GetName(int lootBoxId)
    {
        var box = _storageContainer.GetStorage()?.LootBoxes?[lootBoxId];
        if (box != null) return box.NameKey;
        Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Not found lootbox with id {1}!", nameof(LootboxShopItemPresenter), lootBoxId));
        return null;
    }

    public void CheckEnoughCurrency()
    {
        if (_shopItem?.Price is not { } price) return;
        // A currency missing from the wallet counts as 0, so only a box priced at 0 stays
        // affordable. An exact match is enough: 80 owned buys a box at 80.
        var owned = 0L;
        foreach (var w in _playerStorage.Get()?.WalletItems ?? [])
            if (w.CurrencyId == price.CurrencyId) owned = w.Quantity;
        if (owned >= price.Price) onCanBuy.Invoke();
        else onCanNotBuy.Invoke();
    }

    public async Task OnBuyButton()
    {
        if (_shopItem == null) return;
        // Blocks a second click while the request is under way; the check after it enables the
        // button again if the balance still covers the price.
        BuyButton.Interactable = false;
        await _lootboxOpener.BuyLootBox(_shopItem);
        CheckEnoughCurrency();
    }

    /// <summary>
    /// The returned card has no services, item or texts yet. Its two listeners are attached here,
    /// so the first Set already puts the button in the right state.
    /// </summary>
    public static LootboxShopItemPresenter Build(GameObject parent)
    {
        var card = UiFactory.Image(parent, "Offer", UiTheme.SurfaceRaised, 18);
        card.RectTransform.SizeDelta = new System.Numerics.Vector2(OfferWidth, 280);
        var go = card.GameObject;
        var box = UiFactory.Image(go, "BoxIcon", Rgba.Hex(0xB5793A), 16);
        box.RectTransform.Place(new(0.5f, 0), new(0, 30), new(110, 100));
        box.PreserveAspect = true;
        var label = UiFactory.Label(go, "", 24, UiTheme.Text, HorizontalAlign.Center, "Label");
        label.RectTransform.Place(new(0.5f, 0), new(0, 140), new(OfferWidth - 10, 36));
        var buy = UiFactory.Button(go, "", UiTheme.Success, "Buy");
        buy.RectTransform.Place(new(0.5f, 1), new(0, -20), new(OfferWidth - 20, 64));
        var currency = UiFactory.Image(buy.GameObject, "CurrencyIcon", UiTheme.Warning, 14);
        currency.RectTransform.Place(new(0, 0.5f), new(14, 0), new(34, 34));
        var price = UiFactory.Label(buy.GameObject, "", 32, UiTheme.Text, HorizontalAlign.Center, "Price");
        price.RectTransform.Place(new(0.5f, 0.5f), new(18, 0), new(100, 50));
        var view = go.AddComponent<LootboxShopItemPresenter>();
        view.Label = label;
        view.LootboxIcon = box;
        view.CurrencyIcon = currency;
        view.Price = price;
        view.BuyButton = buy;
        // Scene reactions: an affordable box can be bought, others show muted.
        view.onCanBuy.AddListener(() => { buy.Interactable = true; buy.GetComponent<UiImage>()!.Color = UiTheme.Success; });
        view.onCanNotBuy.AddListener(() => { buy.Interactable = false; buy.GetComponent<UiImage>()!.Color = UiTheme.Track; });
        return view;
    }
}
