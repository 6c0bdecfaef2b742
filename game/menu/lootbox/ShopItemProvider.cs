/*
 * Sorts the priced shop items of the static storage into sets by item type, once, in Initialize,
 * so that Get is a plain lookup; before Initialize each type reads as empty.
 */
using System.Globalization;
using Engine;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Zun.Core;

namespace Code.Menu.Lootbox;

public sealed class ShopItemProvider : IShopItemProvider
{
    private const string ClassName = nameof(ShopItemProvider);

    private readonly Dictionary<GameItemType, HashSet<ShopItem>> _shopItemsByType = [];
    private readonly IStorageContainer _storageContainer;
    private readonly ILog _log;

    public ShopItemProvider(IStorageContainer storageContainer, ILog log)
    {
        _storageContainer = storageContainer;
        _log = log;
    }

    public bool Initialized { get; private set; }

    public Task<Result> Initialize()
    {
        var priceless = 0;
        foreach (var item in _storageContainer.GetStorage()?.ShopItems ?? [])
        {
            // Every reader compares prices, so an offer without one is left out here, once.
            if (item.Price == null)
            {
                // Counted instead of logged one by one, so many priceless items give a single
                // warning.
                priceless++;
                continue;
            }
            // Sets compare by reference: the same object listed twice is logged and kept once,
            // while separate objects with equal ids both stay.
            if (!_shopItemsByType.TryGetValue(item.ItemType, out var set)) _shopItemsByType[item.ItemType] = set = new HashSet<ShopItem>(ReferenceEqualityComparer.Instance);
            if (!set.Add(item)) _log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Duplicate shop item with id '{1}!'", ClassName, item.Id));
        }
        if (priceless > 0) _log.Warning($"[{ClassName}] {priceless} shop item(s) without a price skipped.");
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Returns the stored set itself for a known type, so callers must not change it, and an empty
    /// one otherwise.
    /// </summary>
    public IReadOnlyCollection<ShopItem> Get(GameItemType type) => _shopItemsByType.TryGetValue(type, out var set) ? set : new HashSet<ShopItem>();
}
