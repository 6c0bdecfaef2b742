using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;

namespace DevServer.Backend;

/// <summary>
/// The loot-box meta-game of the local backend: boxes 1-4 (the pendulum's chests) on sale in soft and advertisement
/// currency, the boxes behind the daily, advertisement and win-streak claims, and their global parameters.
/// </summary>
public sealed record LootboxSeed
{
    public const string AdIntervalParameter = "AdLootBoxIntervalMs";
    public const string WinStreakMaxParameter = "WinStreakMax";
    public const string AdRewardParameter = "AdRewardAmount";

    public static LootboxSeed Default { get; } = new();

    public int DailyBoxId { get; init; } = 5;
    public int AdBoxId { get; init; } = 6;
    public int WinStreakBoxId { get; init; } = 7;
    public int AdIntervalMs { get; init; } = 600_000;
    public int WinStreakMax { get; init; } = 3;
    public int AdRewardAmount { get; init; } = 50;
    /// <summary>Multiplication of a box's result: quantities times this.</summary>
    public int MultiplyFactor { get; init; } = 2;
    public int RandomSeed { get; init; } = 1234;
    /// <summary>Shop item id of box N on sale in currency C is C * 100 + N.</summary>
    public int ShopItemsPerCurrency { get; init; } = 100;

    public static readonly (int Id, string NameKey, int Items, float SoftPrice, float AdPrice)[] Boxes =
    [
        (1, "chest_wood", 1, 50, 5), (2, "chest_silver", 2, 120, 10), (3, "chest_gold", 3, 250, 20), (4, "chest_legend", 4, 500, 40),
        (5, "chest_daily", 2, 0, 0), (6, "chest_ad", 2, 0, 0), (7, "chest_win_streak", 3, 0, 0),
    ];

    /// <summary>Adds boxes, their items, offers and parameters; records already present are kept.</summary>
    public void FillStorage(DataStorage storage)
    {
        storage.LootBoxes ??= [];
        storage.LootBoxItems ??= [];
        storage.ShopItems ??= [];
        storage.Parameters ??= [];
        var itemId = storage.LootBoxItems.Count == 0 ? 1 : storage.LootBoxItems.Max(i => i.Id) + 1;
        var characters = storage.Characters?.Select(c => c.Id).Order().ToList() ?? [];
        foreach (var (id, nameKey, count, soft, ad) in Boxes)
        {
            if (storage.LootBoxes[id] != null) continue;
            var box = new LootBox { Id = id, NameKey = nameKey, NumberOfItemsGot = count, Items = [] };
            storage.LootBoxes.Add(box);
            void Item(GameItemType type, int? item, int quantity, int weight, int? compensation = null)
            {
                var record = new LootBoxItem
                {
                    Id = itemId++, LootBoxId = id, ItemType = type, ItemId = item, ItemQuantity = quantity, Weight = weight,
                    CompensationItemType = compensation == null ? null : GameItemType.Currency,
                    CompensationItemId = compensation == null ? null : MenuSeed.SoftCurrencyId,
                    CompensationItemQuantity = compensation,
                };
                storage.LootBoxItems.Add(record);
                box.Items.Add(record);
            }
            Item(GameItemType.Currency, MenuSeed.SoftCurrencyId, 25 * id, 50);
            Item(GameItemType.Currency, MenuSeed.AdCurrencyId, id, 20);
            if (characters.Count > 0)
            {
                var character = characters[id % characters.Count];
                Item(GameItemType.Currency, MenuSeed.ShardCurrencyBase + character, 3 * id, 20);
                Item(GameItemType.Character, characters[(id + 1) % characters.Count], 1, 10, 40 * id);
            }
            if (soft > 0) Offer(storage, id, MenuSeed.SoftCurrencyId, soft);
            if (ad > 0) Offer(storage, id, MenuSeed.AdCurrencyId, ad);
        }
        var nextParameter = storage.Parameters.Count == 0 ? 1 : storage.Parameters.Max(p => p.Id) + 1;
        foreach (var (name, value) in new[] { (AdIntervalParameter, AdIntervalMs), (WinStreakMaxParameter, WinStreakMax), (AdRewardParameter, AdRewardAmount) })
            if (!storage.Parameters.Any(p => p.Name == name))
                storage.Parameters.Add(new GlobalParameter { Id = nextParameter++, Name = name, IntValue = value, StringValue = "" });
    }

    private void Offer(DataStorage storage, int boxId, int currencyId, float price)
    {
        var id = currencyId * ShopItemsPerCurrency + boxId;
        if (storage.ShopItems![id] != null) return;
        storage.ShopItems.Add(new ShopItem
        {
            Id = id, ItemType = GameItemType.LootBox, ItemId = boxId, ItemQuantity = 1, Enabled = true, SortOrder = boxId,
            Price = new PriceInfo { CurrencyId = currencyId, Price = price },
        });
    }
}
