/*
 * Fills a row of cards for the contents of an opened box and a row of offers for the boxes on
 * sale. Each row component owns a ViewPool; its Set hides the old views, then takes, places, fills
 * and shows one view per entry. The pool's factory runs Build, which creates the child objects,
 * and then Inject, which hands over the row's injected services, so both precede a view's first
 * Set. Names and pictures come from storage and the icon tables, owned amounts from the player's
 * wallet. A buy click goes to the loot-box opener, after which affordability is checked again.
 */
using System.Globalization;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;

namespace Code.Menu.Lootbox;

/// <summary>Views made from a template on demand and reused in order; a refresh hides them all first, none is destroyed.</summary>
public sealed class ViewPool<TView> where TView : Component
{
    private readonly Func<TView> _create;
    /// <summary>
    /// Views free to hand out since the last Reset. A view leaves the queue in Get and comes back
    /// only through Reset.
    /// </summary>
    private readonly Queue<TView> _pool = new();
    /// <summary>
    /// Every view made so far, in creation order, whether in use or hidden. Reset refills the queue
    /// from this list, so the first view made is again the first handed out.
    /// </summary>
    private readonly List<TView> _created = [];

    public ViewPool(Func<TView> create) => _create = create;

    public IReadOnlyList<TView> Created => _created;

    public void Reset()
    {
        // Views left over from the last round are still queued, so the queue must be emptied
        // before refilling. With A, B and C made and only A taken, B and C remain; without the
        // clear the queue would become B, C, A, B, C, and a fourth Get would hand out B a second
        // time.
        _pool.Clear();
        foreach (var view in _created)
        {
            view.GameObject.SetActive(false);
            _pool.Enqueue(view);
        }
    }

    /// <summary>
    /// Returns a view in whatever state it was left: a reused one is still inactive and carries its
    /// old content. The caller fills it and then activates it.
    /// </summary>
    public TView Get()
    {
        if (_pool.TryDequeue(out var view)) return view;
        view = _create();
        // A new view is recorded but not queued, because it goes straight into use; the next Reset
        // makes it available again.
        _created.Add(view);
        return view;
    }
}

/// <summary>The picture shown for a game item: a sprite when the icon tables have one, else a coloured tile.</summary>
public sealed class ItemIcon : Component
{
    public UiImage Image { get; set; } = null!;
    public CharacterPortrait Portrait { get; set; } = null!;

    /// <summary>
    /// A character picture wins: the tile is hidden and the portrait takes its place. Without a
    /// character the tile shows, white behind a sprite or in the fallback colour when the sprite is
    /// null too. Both parts are written on every call, so nothing from a reused view's former item
    /// remains.
    /// </summary>
    public void Show(Engine.Sprites.Sprite? sprite, CharacterImage? character, Rgba fallback)
    {
        Portrait.Image = character;
        Image.GameObject.SetActive(character == null);
        Image.Sprite = sprite;
        Image.Color = sprite != null ? Rgba.White : fallback;
    }

    /// <summary>
    /// Tile and portrait are both stretched over the same square root, so Show can swap one for the
    /// other without moving anything. The caller positions the root itself.
    /// </summary>
    public static ItemIcon Build(GameObject parent, float size)
    {
        var root = UiFactory.Group(parent, "Icon");
        root.SizeDelta = new System.Numerics.Vector2(size, size);
        var image = UiFactory.Image(root.GameObject, "Tile", UiTheme.Warning, size * 0.2f);
        image.RectTransform.Stretch();
        var portrait = CharacterPortrait.Build(root.GameObject, size);
        portrait.GameObject.GetComponent<RectTransform>()!.Stretch();
        var icon = root.GameObject.AddComponent<ItemIcon>();
        icon.Image = image;
        icon.Portrait = portrait;
        return icon;
    }
}

/// <summary>Colours of the currency tiles shown when the icon table has no sprite.</summary>
public static class CurrencyColors
{
    /// <summary>
    /// Ids other than the two named ones share the last colour, so an unknown currency still gets a
    /// tile.
    /// </summary>
    public static Rgba Of(int currencyId) => currencyId switch
    {
        LootboxKeys.SoftCurrencyId => UiTheme.Warning,
        LootboxKeys.AdCurrencyId => UiTheme.Accent,
        _ => UiTheme.Success,
    };
}

/// <summary>One item of an opened box: its name, picture and quantity, or the shard counter for a character's shards.</summary>
public sealed class GameItemPresenter : Component
{
    private IStorageContainer _storageContainer = null!;
    private ICharacterImageProvider _characterImageProvider = null!;
    private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    private IPlayerStorage _playerStorage = null!;

    /// <summary>
    /// Build assigns the child references right after adding the component. They are null until
    /// then, so a view has to come from Build before Set is called.
    /// </summary>
    public UiText Label { get; set; } = null!;
    public ItemIcon Icon { get; set; } = null!;
    public UiText Value { get; set; } = null!;
    public GameObject ShardContainer { get; set; } = null!;
    public UiImage ShardIcon { get; set; } = null!;
    public UiImage ShardIcon2 { get; set; } = null!;
    public UiText WinValue { get; set; } = null!;
    public UiText PlayerValue { get; set; } = null!;

    public void Inject(IStorageContainer storageContainer, ICharacterImageProvider characterImageProvider, ICurrencyIconConfiguration currencyIconConfiguration,
        IPlayerStorage playerStorage)
    {
        _storageContainer = storageContainer;
        _characterImageProvider = characterImageProvider;
        _currencyIconConfiguration = currencyIconConfiguration;
        _playerStorage = playerStorage;
    }

    /// <summary>
    /// Needs Inject first, since the name, icon and shard lookups read the injected services.
    /// CheckShard comes last because it decides whether the plain quantity written here stays
    /// visible or gives way to the shard counter.
    /// </summary>
    public void Set(GameItemInfo item)
    {
        Label.Text = GetName(item) ?? string.Empty;
        var (sprite, character) = GetIcon(item);
        Icon.Show(sprite, character, CurrencyColors.Of(item.ItemId ?? -1));
        Value.Text = "x" + item.ItemQuantity.ToString(CultureInfo.InvariantCulture);
        CheckShard(item);
    }

    /// <summary>
    /// Looks the name up by item type in the static storage. A missing storage or table gives null,
    /// as does an unsupported type after logging an error; Set turns null into an empty label. A
    /// missing id is looked up as -1.
    /// </summary>
    public string? GetName(GameItemInfo item)
    {
        var storage = _storageContainer.GetStorage();
        switch (item.ItemType)
        {
            case GameItemType.Character:
                return storage?.Characters?[item.ItemId ?? -1]?.Name;
            case GameItemType.Currency:
                return storage?.Currencies?[item.ItemId ?? -1]?.Name;
            default:
                Loop.Log.Error($"[{nameof(GameItemPresenter)}] Not supported game item type - {item.ItemType}");
                return null;
        }
    }

    /// <summary>
    /// At most one half of the result is set, which is what ItemIcon.Show expects. Both are null
    /// when nothing fits, and Show then draws the coloured tile.
    /// </summary>
    public (Engine.Sprites.Sprite? Sprite, CharacterImage? Character) GetIcon(GameItemInfo item)
    {
        switch (item.ItemType)
        {
            case GameItemType.Character:
                return (null, _characterImageProvider.GetLarge(item.ItemId ?? -1));
            // This guard has to stay above the general currency case: it catches null and negative
            // ids, so the case below can read ItemId.Value without a check of its own.
            case GameItemType.Currency when item.ItemId is not { } id || id < 0:
                Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Incorrect item id '{1}'!", nameof(GameItemPresenter), item.ItemId));
                return (null, null);
            case GameItemType.Currency:
                var currency = _storageContainer.GetStorage()?.Currencies?[item.ItemId.Value];
                // A currency tied to a character is that character's shards and shows the portrait
                // instead of a currency sprite. If currency 12 has RelatedObjectType Character and
                // RelatedObjectId 3, the large image of character 3 is returned.
                if (currency?.RelatedObjectType == GameItemType.Character) return (null, _characterImageProvider.GetLarge(currency.RelatedObjectId ?? -1));
                return (_currencyIconConfiguration.TryGet(item.ItemId.Value, out var sprite) ? sprite : null, null);
            default:
                Loop.Log.Error($"[{nameof(GameItemPresenter)}] Not supported game item type - {item.ItemType}");
                return (null, null);
        }
    }

    /// <summary>
    /// Chooses between the plain quantity and the shard counter, which occupy the same place on the
    /// card. Only a currency whose stored record relates to a character gets the counter; an
    /// invalid id is logged and keeps the plain quantity.
    /// </summary>
    public void CheckShard(GameItemInfo item)
    {
        // Back to the plain layout first, because a pooled view may have shown shards for its
        // previous item and the early returns below rely on this state.
        Value.GameObject.SetActive(true);
        ShardContainer.SetActive(false);
        if (item.ItemType != GameItemType.Currency) return;
        if (item.ItemId is not { } id || id < 0)
        {
            Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Incorrect item id '{1}'!", nameof(GameItemPresenter), item.ItemId));
            return;
        }
        if (_storageContainer.GetStorage()?.Currencies?[id]?.RelatedObjectType != GameItemType.Character) return;
        Value.GameObject.SetActive(false);
        ShardContainer.SetActive(true);
        // Stays 0 when there is no player data or no wallet entry for this currency. Were an id
        // listed twice, the later entry would count.
        var owned = 0L;
        foreach (var w in _playerStorage.Get()?.WalletItems ?? [])
            if (w.CurrencyId == id) owned = w.Quantity;
        PlayerValue.Text = owned.ToString(CultureInfo.InvariantCulture);
        // Won and owned amounts are shown side by side, not added up: 5 shards won with 20 in the
        // wallet read as "x5" and "20".
        WinValue.Text = "x" + item.ItemQuantity.ToString(CultureInfo.InvariantCulture);
        _currencyIconConfiguration.TryGet(id, out var sprite);
        ShardIcon.Sprite = ShardIcon2.Sprite = sprite;
    }

    public static GameItemPresenter Build(GameObject parent)
    {
        var card = UiFactory.Image(parent, "Item", UiTheme.SurfaceRaised, 18);
        card.RectTransform.SizeDelta = new System.Numerics.Vector2(220, 280);
        var go = card.GameObject;
        var icon = ItemIcon.Build(go, 140);
        icon.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 30), new(140, 140));
        var label = UiFactory.Label(go, "", 26, UiTheme.Text, HorizontalAlign.Center, "Label");
        label.RectTransform.Place(new(0.5f, 1), new(0, -68), new(210, 40));
        var value = UiFactory.Label(go, "", 34, UiTheme.Warning, HorizontalAlign.Center, "Value");
        value.RectTransform.Place(new(0.5f, 1), new(0, -18), new(210, 44));
        var shards = UiFactory.Group(go, "Shards");
        // Same anchor, offset and size as the value label above, so only one of the two may be
        // active at a time; CheckShard keeps it that way.
        shards.Place(new(0.5f, 1), new(0, -18), new(210, 44));
        // Won, then held: four boxes side by side, so neither count hides under the other's icon.
        var shardIcon = UiFactory.Image(shards.GameObject, "ShardIcon", UiTheme.Success, 8);
        shardIcon.RectTransform.Place(new(0, 0.5f), new(12, 0), new(28, 28));
        var win = UiFactory.Label(shards.GameObject, "", 30, UiTheme.Success, HorizontalAlign.Left, "Win");
        win.RectTransform.Place(new(0, 0.5f), new(46, 0), new(64, 40));
        var shardIcon2 = UiFactory.Image(shards.GameObject, "ShardIcon2", UiTheme.Success, 8);
        shardIcon2.RectTransform.Place(new(1, 0.5f), new(-66, 0), new(28, 28));
        var player = UiFactory.Label(shards.GameObject, "", 30, UiTheme.Text, HorizontalAlign.Right, "Player");
        player.RectTransform.Place(new(1, 0.5f), new(-8, 0), new(56, 40));
        var view = go.AddComponent<GameItemPresenter>();
        view.Label = label;
        view.Icon = icon;
        view.Value = value;
        view.ShardContainer = shards.GameObject;
        view.ShardIcon = shardIcon;
        view.ShardIcon2 = shardIcon2;
        view.WinValue = win;
        view.PlayerValue = player;
        return view;
    }
}

/// <summary>The items of an opened box in a row of pooled views.</summary>
public sealed class LootBoxItemCollectionPresenter : Component
{
    [Engine.Injection.Inject] private IStorageContainer _storageContainer = null!;
    [Engine.Injection.Inject] private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    [Engine.Injection.Inject] private ICharacterImageProvider _characterImageProvider = null!;
    [Engine.Injection.Inject] private IPlayerStorage _playerStorage = null!;
    private ViewPool<GameItemPresenter>? _pool;

    public float Spacing { get; set; } = 240;

    public IReadOnlyList<GameItemPresenter> Views => Pool.Created;

    /// <summary>
    /// Made on first use, since the factory needs this component's GameObject and injected
    /// services, which a field initialiser could not refer to. Reading Views may therefore create
    /// the pool, but it creates no card.
    /// </summary>
    private ViewPool<GameItemPresenter> Pool => _pool ??= new ViewPool<GameItemPresenter>(() =>
    {
        var view = GameItemPresenter.Build(GameObject);
        view.Inject(_storageContainer, _characterImageProvider, _currencyIconConfiguration, _playerStorage);
        return view;
    });

    public void Reset() => Pool.Reset();

    public void Set(IReadOnlyList<GameItemInfo> items)
    {
        Reset();
        for (var i = 0; i < items.Count; i++)
        {
            var view = Pool.Get();
            // Centres the row on the parent whatever the count. At spacing 240, three items sit at
            // -240, 0 and 240, and two at -120 and 120. The division must stay in floating point:
            // as integers, (2 - 1) / 2 would be 0 and the pair would sit at 0 and 240.
            view.GameObject.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new((i - (items.Count - 1) / 2f) * Spacing, 0), new(220, 280));
            view.Set(items[i]);
            view.GameObject.SetActive(true);
        }
    }
}

/// <summary>One box on sale: its name, picture, price and buy button.</summary>
public sealed class LootboxShopItemPresenter : Component
{
    private IStorageContainer _storageContainer = null!;
    private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    private ILootboxOpener _lootboxOpener = null!;
    private IPlayerStorage _playerStorage = null!;
    private ILootboxIconConfiguration _lootboxIconConfiguration = null!;
    /// <summary>
    /// The offer on display; null until Set accepts one. The affordability check and the buy
    /// handler both work from it.
    /// </summary>
    private ShopItem? _shopItem;
    private Engine.Sprites.Sprite? _defaultIcon;

    /// <summary>
    /// Shared by Build, which sizes the card, label and button from it, and by the row, which works
    /// out its margins from it.
    /// </summary>
    public const float OfferWidth = 180;

    /// <summary>
    /// CheckEnoughCurrency raises one of this pair per check when the offer has a price. Build
    /// attaches the listeners that switch and recolour the button, so the check itself touches no
    /// visuals.
    /// </summary>
    public readonly UiEvent onCanBuy = new();
    public readonly UiEvent onCanNotBuy = new();

    public UiText Label { get; set; } = null!;
    public UiImage LootboxIcon { get; set; } = null!;
    public UiImage CurrencyIcon { get; set; } = null!;
    public UiText Price { get; set; } = null!;
    public Button BuyButton { get; set; } = null!;

    public ShopItem? ShopItem => _shopItem;

    /// <summary>
    /// Call once per view, after Build. It reads LootboxIcon and BuyButton, which Build assigns,
    /// and a second call would add a second click listener, so one click would start two purchases.
    /// </summary>
    public void Inject(IStorageContainer storageContainer, ICurrencyIconConfiguration currencyIconConfiguration, ILootboxOpener lootboxOpener,
        IPlayerStorage playerStorage, ILootboxIconConfiguration lootboxIconConfiguration)
    {
        _storageContainer = storageContainer;
        _currencyIconConfiguration = currencyIconConfiguration;
        _lootboxOpener = lootboxOpener;
        _playerStorage = playerStorage;
        _lootboxIconConfiguration = lootboxIconConfiguration;
        // Remembered before the first Set replaces it, so a box without its own picture can return
        // to the built-in one instead of keeping the previous offer's sprite.
        _defaultIcon = LootboxIcon.Sprite;
        BuyButton.OnClick.AddListener(() => OnBuyButton().Forget(Loop.Log, nameof(LootboxShopItemPresenter)));
    }

    /// <summary>
    /// Takes loot boxes only; another item type is logged and changes nothing on the view. The
    /// offer must carry a price, which is read here without a null check. The affordability check
    /// runs last because it reads the offer stored above.
    /// </summary>
    public void Set(ShopItem shopItem)
    {
        if (shopItem.ItemType != GameItemType.LootBox)
        {
            Loop.Log.Error($"[{nameof(LootboxShopItemPresenter)}] Not lootbox!");
            return;
        }
        _shopItem = shopItem;
        Label.Text = GetName(shopItem.ItemId) ?? string.Empty;
        var price = shopItem.Price!;
        CurrencyIcon.Sprite = _currencyIconConfiguration.TryGet(price.CurrencyId, out var currencySprite) ? currencySprite : null;
        CurrencyIcon.Color = CurrencyIcon.Sprite != null ? Rgba.White : CurrencyColors.Of(price.CurrencyId);
        Price.Text = price.Price.ToString(CultureInfo.CurrentCulture);
        LootboxIcon.Sprite = _lootboxIconConfiguration.TryGet(shopItem.ItemId, out var boxSprite) ? boxSprite : _defaultIcon;
        CheckEnoughCurrency();
    }

    public string? GetName(int lootBoxId)
    {
        var box = _storageContainer.GetStorage()?.LootBoxes?[lootBoxId];
        if (box != null) return box.NameKey;
        Loop.Log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Not found lootbox with id {1}!", nameof(LootboxShopItemPresenter), lootBoxId));
        return null;
    }

    /// <summary>
    /// Compares the wallet amount with the price and raises the matching event. An exact match is
    /// enough: 100 owned buys a box priced at 100. A currency absent from the wallet counts as 0,
    /// and without an offer or price neither event is raised, so the button keeps its state.
    /// </summary>
    public void CheckEnoughCurrency()
    {
        if (_shopItem?.Price is not { } price) return;
        var owned = 0L;
        foreach (var w in _playerStorage.Get()?.WalletItems ?? [])
            if (w.CurrencyId == price.CurrencyId) owned = w.Quantity;
        if (owned >= price.Price) onCanBuy.Invoke();
        else onCanNotBuy.Invoke();
    }

    public async Task OnBuyButton()
    {
        if (_shopItem == null) return;
        // Switched off before waiting, so another click cannot start a second purchase while this
        // one runs. The check afterwards reads the wallet afresh and switches the button on only
        // if the price is still covered.
        BuyButton.Interactable = false;
        await _lootboxOpener.BuyLootBox(_shopItem);
        CheckEnoughCurrency();
    }

    public static LootboxShopItemPresenter Build(GameObject parent)
    {
        var card = UiFactory.Image(parent, "Offer", UiTheme.SurfaceRaised, 18);
        card.RectTransform.SizeDelta = new System.Numerics.Vector2(OfferWidth, 280);
        var go = card.GameObject;
        var box = UiFactory.Image(go, "BoxIcon", Rgba.Hex(0xB5793A), 16);
        box.RectTransform.Place(new(0.5f, 0), new(0, 30), new(110, 100));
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
        // Both listeners are attached before the view is returned, so the first check made by Set
        // already reaches the button.
        view.onCanNotBuy.AddListener(() => { buy.Interactable = false; buy.GetComponent<UiImage>()!.Color = UiTheme.Track; });
        return view;
    }
}

/// <summary>The boxes on sale in a row of pooled views.</summary>
public sealed class LootboxCollectionPresenter : Component
{
    [Engine.Injection.Inject] private IStorageContainer _storageContainer = null!;
    [Engine.Injection.Inject] private IPlayerStorage _playerStorage = null!;
    [Engine.Injection.Inject] private ILootboxOpener _lootboxOpener = null!;
    [Engine.Injection.Inject] private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    [Engine.Injection.Inject] private ILootboxIconConfiguration _lootboxIconConfiguration = null!;
    private ViewPool<LootboxShopItemPresenter>? _pool;

    public float Spacing { get; set; } = 195;

    public IReadOnlyList<LootboxShopItemPresenter> Views => Pool.Created;

    private ViewPool<LootboxShopItemPresenter> Pool => _pool ??= new ViewPool<LootboxShopItemPresenter>(() =>
    {
        var view = LootboxShopItemPresenter.Build(GameObject);
        view.Inject(_storageContainer, _currencyIconConfiguration, _lootboxOpener, _playerStorage, _lootboxIconConfiguration);
        return view;
    });

    public void Reset() => Pool.Reset();

    /// <summary>
    /// Takes the next free view without placing, filling or activating it; Set does those three
    /// steps itself.
    /// </summary>
    public LootboxShopItemPresenter GetItem() => Pool.Get();

    public void Set(IReadOnlyCollection<ShopItem> shopItems)
    {
        Reset();
        var i = 0;
        foreach (var item in shopItems)
        {
            var view = GetItem();
            // Runs from the left edge, with half a gap before the first offer. At spacing 195 and
            // width 180 the gap is 15, so the offsets are 7.5, 202.5, 397.5 and so on. Eight steps
            // make 1560, the width BuildChestList gives this row. The increment inside the
            // expression moves on to the next slot.
            view.GameObject.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new((Spacing - LootboxShopItemPresenter.OfferWidth) / 2 + i++ * Spacing, 0), new(LootboxShopItemPresenter.OfferWidth, 280));
            view.Set(item);
            view.GameObject.SetActive(true);
        }
    }
}
