/*
 * Turns a list of offers into one card per character. Set takes back the cards of the last
 * refresh, drops offers without a price, and gives a character's first offer a card; later offers
 * for that character are added to the same card. Cards come from the pool first and from Template
 * when it is empty, and are kept in _createdItems for reuse.
 */
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Ui;
using Code.Menu.Progress;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity.Shopping;

namespace Code.Menu.Shop;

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

    private readonly Queue<ShopSkinPresenter> _pool = new();
    private readonly List<ShopSkinPresenter> _createdItems = [];
    /// <summary>
    /// Holds just the characters shown since the last Set, while _createdItems also keeps cards
    /// that are now hidden.
    /// </summary>
    private readonly Dictionary<int, ShopSkinPresenter> _activeItemByCharacterId = [];
    private PricelessOfferLog? _priceless;

    /// <summary>Builds an empty card under the given parent.</summary>
    public Func<GameObject, ShopSkinPresenter> Template { get; set; } = null!;

    public GameObject ItemParent { get; set; } = null!;

    public IReadOnlyList<ShopSkinPresenter> CreatedItems => _createdItems;

    public bool TryGetCard(int characterId, out ShopSkinPresenter card) => _activeItemByCharacterId.TryGetValue(characterId, out card!);

    public void Set(IEnumerable<ShopItem> shopItems)
    {
        foreach (var card in _createdItems)
        {
            card.GameObject.SetActive(false);
            _pool.Enqueue(card);
        }
        _activeItemByCharacterId.Clear();
        _priceless ??= new PricelessOfferLog(Loop.Log);
        // Offers for characters 7, 9 and 7 give two cards: the third offer finds the card of 7 and
        // joins it. The price check comes first because the cards read Price without testing for
        // null.
        foreach (var offer in shopItems)
        {
            if (!_priceless.HasPrice(offer)) continue;
            if (_activeItemByCharacterId.TryGetValue(offer.ItemId, out var held))
            {
                held.AddShopItem(offer);
                continue;
            }
            var card = _pool.Count > 0 ? _pool.Dequeue() : Create();
            _activeItemByCharacterId[offer.ItemId] = card;
            card.GameObject.SetActive(true);
            card.Set(offer);
        }
        // Cards left over stay in _createdItems and are queued from there next time. Kept here as
        // well, a card would be queued twice and could be given to two characters.
        _pool.Clear();
    }

    private ShopSkinPresenter Create()
    {
        var card = Template(ItemParent);
        // Done once for a new card, before its first Set, which needs these services; repeating it
        // would add the click listeners again.
        card.Inject(_selectedCharacterProvider, _characterShopService, _currencyIcons, _imageProvider, _playerStorage, _applovin, _panelController);
        _createdItems.Add(card);
        return card;
    }
}
