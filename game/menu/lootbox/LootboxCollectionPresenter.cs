/*
 * Shows the boxes on sale as a row of offer cards that starts at the left edge. Set returns the
 * old cards to the pool, then places, fills and shows one card per shop item, in the order of the
 * collection. The injected services are only passed on to the cards when the pool creates them.
 */
using Code.App.Ui;
using Engine;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Code.App.Texts;

namespace Code.Menu.Lootbox;

/// <summary>The boxes on sale in a row of pooled views.</summary>
public sealed class LootboxCollectionPresenter : Component
{
    [Engine.Injection.Inject] private IStorageContainer _storageContainer = null!;
    [Engine.Injection.Inject] private IPlayerStorage _playerStorage = null!;
    [Engine.Injection.Inject] private ILootboxOpener _lootboxOpener = null!;
    [Engine.Injection.Inject] private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    [Engine.Injection.Inject] private ILootboxIconConfiguration _lootboxIconConfiguration = null!;
    [Engine.Injection.Inject] private GameTexts _texts = null!;
    private ViewPool<LootboxShopItemPresenter>? _pool;

    public float Spacing { get; set; } = 195;

    public IReadOnlyList<LootboxShopItemPresenter> Views => Pool.Created;

    /// <summary>
    /// Created on first use. Cards get their services and texts here, before Set can reach them, so
    /// anything new a card depends on has to be handed over in this factory.
    /// </summary>
    private ViewPool<LootboxShopItemPresenter> Pool => _pool ??= new ViewPool<LootboxShopItemPresenter>(() =>
    {
        var view = LootboxShopItemPresenter.Build(GameObject);
        view.Inject(_storageContainer, _currencyIconConfiguration, _lootboxOpener, _playerStorage, _lootboxIconConfiguration);
        view.Texts = _texts;
        return view;
    });

    public void Reset() => Pool.Reset();

    public LootboxShopItemPresenter GetItem() => Pool.Get();

    public void Set(IReadOnlyCollection<ShopItem> shopItems)
    {
        Reset();
        var i = 0;
        foreach (var item in shopItems)
        {
            var view = GetItem();
            // Each offer gets a slot as wide as Spacing, and half of what the card leaves free
            // goes before it. Neighbouring cards are therefore 195 apart by default, and the row
            // grows to the right instead of being centred.
            view.GameObject.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new((Spacing - LootboxShopItemPresenter.OfferWidth) / 2 + i++ * Spacing, 0), new(LootboxShopItemPresenter.OfferWidth, 280));
            view.Set(item);
            view.GameObject.SetActive(true);
        }
    }
}
