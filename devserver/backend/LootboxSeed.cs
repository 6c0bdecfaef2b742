using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;

namespace DevServer.Backend;

/// <summary>
/// The loot-box meta-game of the local backend: boxes 1-4 (the pendulum's chests) on sale in soft and advertisement
/// currency, the boxes behind the daily, advertisement and win-streak claims, and their global parameters.
/// Every draw picks coins, tickets, shards or a character by weight. The prices follow one rule: a box on sale is worth
/// at least its price on average, valuing a ticket and a shard at <see cref="TicketValue"/> and <see cref="ShardValue"/>
/// coins and a character at the coins it gives an owner; coins alone come back below the price, so buying boxes is no
/// coin mill. Shards are only of characters that shards buy, and the character a box holds is one the shop sells.
/// </summary>
public sealed record LootboxSeed
{
    public const string AdIntervalParameter = "AdLootBoxIntervalMs";
    public const string WinStreakMaxParameter = "WinStreakMax";
    public const string AdRewardParameter = "AdRewardAmount";

    /// <summary>Coins a ticket is worth: the boxes cost ten times more coins than tickets.</summary>
    public const int TicketValue = 10;

    /// <summary>Coins a shard is worth: a 30-shard character at 300 coins, below the cheapest coin character.</summary>
    public const int ShardValue = 10;

    public const int CoinWeight = 50;
    public const int TicketWeight = 20;
    public const int ShardWeight = 20;
    public const int CharacterWeight = 10;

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

    /// <summary>The boxes: the label the chest list shows, draws per opening, prices (0: not on sale) and what one draw gives.</summary>
    public static readonly SeedBox[] Boxes =
    [
        new(1, "Wood chest", 1, 50, 5, Coins: 40, Tickets: 4, Shards: 8, ShardCharacter: 2, Character: 3, Compensation: 100),
        new(2, "Silver chest", 2, 120, 12, Coins: 50, Tickets: 5, Shards: 10, ShardCharacter: 5, Character: 6, Compensation: 150),
        new(3, "Gold chest", 3, 250, 25, Coins: 70, Tickets: 7, Shards: 15, ShardCharacter: 8, Character: 9, Compensation: 250),
        new(4, "Legend chest", 4, 500, 50, Coins: 100, Tickets: 10, Shards: 20, ShardCharacter: 11, Character: 12, Compensation: 400),
        new(5, "Daily chest", 2, 0, 0, Coins: 40, Tickets: 4, Shards: 8, ShardCharacter: 2, Character: 3, Compensation: 100),
        new(6, "Free chest", 2, 0, 0, Coins: 40, Tickets: 4, Shards: 6, ShardCharacter: 4, Character: 6, Compensation: 100),
        new(7, "Win-streak chest", 3, 0, 0, Coins: 60, Tickets: 6, Shards: 10, ShardCharacter: 5, Character: 9, Compensation: 150),
    ];

    /// <summary>
    /// Adds boxes, their items, offers and parameters; records already present are kept. Call it after the character
    /// offers: shards of a character that no offer sells for them are left out, and so is a character not in the catalogue.
    /// </summary>
    public void FillStorage(DataStorage storage)
    {
        storage.LootBoxes ??= [];
        storage.LootBoxItems ??= [];
        storage.ShopItems ??= [];
        storage.Parameters ??= [];
        var itemId = storage.LootBoxItems.Count == 0 ? 1 : storage.LootBoxItems.Max(i => i.Id) + 1;
        foreach (var seed in Boxes)
        {
            var id = seed.Id;
            if (storage.LootBoxes[id] != null) continue;
            var box = new LootBox { Id = id, NameKey = seed.NameKey, NumberOfItemsGot = seed.Draws, Items = [] };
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
            Item(GameItemType.Currency, MenuSeed.SoftCurrencyId, seed.Coins, CoinWeight);
            Item(GameItemType.Currency, MenuSeed.AdCurrencyId, seed.Tickets, TicketWeight);
            if (SoldForShards(storage, seed.ShardCharacter))
                Item(GameItemType.Currency, MenuSeed.ShardCurrencyBase + seed.ShardCharacter, seed.Shards, ShardWeight);
            if (storage.Characters?[seed.Character] != null)
                Item(GameItemType.Character, seed.Character, 1, CharacterWeight, seed.Compensation);
            if (seed.SoftPrice > 0) Offer(storage, id, MenuSeed.SoftCurrencyId, seed.SoftPrice);
            if (seed.AdPrice > 0) Offer(storage, id, MenuSeed.AdCurrencyId, seed.AdPrice);
        }
        var nextParameter = storage.Parameters.Count == 0 ? 1 : storage.Parameters.Max(p => p.Id) + 1;
        foreach (var (name, value) in new[] { (AdIntervalParameter, AdIntervalMs), (WinStreakMaxParameter, WinStreakMax), (AdRewardParameter, AdRewardAmount) })
            if (!storage.Parameters.Any(p => p.Name == name))
                storage.Parameters.Add(new GlobalParameter { Id = nextParameter++, Name = name, IntValue = value, StringValue = "" });
    }

    /// <summary>Whether some character offer sells the character for its own shards.</summary>
    public static bool SoldForShards(DataStorage storage, int characterId) =>
        (storage.ShopItems ?? []).Any(o => o.ItemType == GameItemType.Character && o.ItemId == characterId && o.Price?.CurrencyId == MenuSeed.ShardCurrencyBase + characterId);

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

    /// <summary>One box: what a draw gives of each kind, the shards' and the character's ids, and an owner's coins for that character.</summary>
    public sealed record SeedBox(int Id, string NameKey, int Draws, float SoftPrice, float AdPrice, int Coins, int Tickets, int Shards,
        int ShardCharacter, int Character, int Compensation);
}
