/*
 * Starts a local backend, downloads its storage through a signed-in client, and checks the loot
 * boxes by arithmetic rather than by opening them. PerDraw turns a box's weighted items into an
 * average coin value; the first test multiplies that by the number of draws, compares it with the
 * price and prints a table row per box. The second test checks the drops against the shop's
 * offers. InitializeAsync fills both fields before a test body runs.
 */
using System.Globalization;
using DevServer.Backend;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Storage;
using Xunit.Abstractions;

namespace DevServer.Tests.Backend;

/// <summary>The served economy as a player meets it: boxes worth their price, shards that buy something, characters the shop sells.</summary>
public sealed class EconomyTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LocalBackend _backend = null!;
    private DataStorage _storage = null!;

    public async Task InitializeAsync()
    {
        _backend = await LocalBackend.StartAsync();
        using var client = await MenuClient.SignIn(_backend, "guest-economy");
        _storage = await client.Storage();
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>Coins a draw of the box gives on average, counting only what an owner of everything still gets when only coins count.</summary>
    private static double PerDraw(DataStorage storage, LootBox box, bool coinsOnly)
    {
        var items = storage.LootBoxItems!.Where(i => i.LootBoxId == box.Id).ToList();
        // total is a double, so the division below keeps fractions; a box without items gives 0 /
        // 0, NaN, which fails both price comparisons.
        double total = items.Sum(i => i.Weight), value = 0;
        foreach (var item in items)
        {
            // Arm order matters: coins are matched before the coinsOnly arm, so they count in both
            // modes, while tickets and shards below it count only in the full valuation.
            double worth = item.ItemType switch
            {
                // An owner gets the compensation: the least a character drop is worth.
                GameItemType.Character => item.CompensationItemId == MenuSeed.SoftCurrencyId ? item.CompensationItemQuantity ?? 0 : 0,
                GameItemType.Currency when item.ItemId == MenuSeed.SoftCurrencyId => item.ItemQuantity,
                GameItemType.Currency when coinsOnly => 0,
                GameItemType.Currency when item.ItemId == MenuSeed.AdCurrencyId => item.ItemQuantity * LootboxSeed.TicketValue,
                GameItemType.Currency when storage.Currencies![item.ItemId!.Value]!.Type == CurrencyType.Shard => item.ItemQuantity * LootboxSeed.ShardValue,
                _ => 0,
            };
            value += item.Weight * worth;
        }
        // Weights 3 and 1 on drops worth 100 and 20 give (300 + 20) / 4 = 80 coins a draw.
        return value / total;
    }

    [Fact]
    public void Every_box_on_sale_is_worth_its_price_on_average_and_gives_back_fewer_coins_than_it_costs()
    {
        var offers = _storage.ShopItems!.Where(o => o.ItemType == GameItemType.LootBox).ToList();
        Assert.Equal(8, offers.Count);
        output.WriteLine("| box | draws | price | expected value (coins) | coins only | shards of | character |");
        // Boxes without an offer are visited too: they skip the price checks and print as free.
        foreach (var box in _storage.LootBoxes!.OrderBy(b => b.Id))
        {
            var ev = box.NumberOfItemsGot * PerDraw(_storage, box, coinsOnly: false);
            var coins = box.NumberOfItemsGot * PerDraw(_storage, box, coinsOnly: true);
            var prices = offers.Where(o => o.ItemId == box.Id).ToList();
            foreach (var offer in prices)
            {
                // Ticket prices are converted at the rate PerDraw uses, so both sides are in
                // coins; a price in another currency is taken as it stands.
                var inCoins = offer.Price!.Price * (offer.Price.CurrencyId == MenuSeed.AdCurrencyId ? LootboxSeed.TicketValue : 1);
                // A box of 3 draws worth 40 each, 30 of it in coins, passes at a price of 100: 120
                // >= 100 and 90 < 100.
                Assert.True(ev >= inCoins, $"{box.NameKey}: worth {ev} coins on average, sold for {inCoins}");
                Assert.True(coins < inCoins, $"{box.NameKey}: {coins} coins back for {inCoins}");
            }
            var items = _storage.LootBoxItems!.Where(i => i.LootBoxId == box.Id).ToList();
            var shards = items.Where(i => i.ItemType == GameItemType.Currency && _storage.Currencies![i.ItemId!.Value]!.Type == CurrencyType.Shard)
                .Select(i => _storage.Characters![_storage.Currencies![i.ItemId!.Value]!.RelatedObjectId!.Value]!.Name);
            var character = items.Where(i => i.ItemType == GameItemType.Character).Select(i => _storage.Characters![i.ItemId!.Value]!.Name);
            var price = string.Join(" / ", prices.Select(o => o.Price!.Price.ToString(CultureInfo.InvariantCulture) + (o.Price.CurrencyId == MenuSeed.AdCurrencyId ? " tickets" : " coins")));
            output.WriteLine(FormattableString.Invariant($"| {box.NameKey} | {box.NumberOfItemsGot} | {(price.Length == 0 ? "free" : price)} | {ev:0.#} | {coins:0.#} | {string.Join(", ", shards)} | {string.Join(", ", character)} |"));
        }
    }

    [Fact]
    public void Shards_drop_only_for_characters_that_shards_buy_and_every_character_drop_is_sold_in_the_shop()
    {
        foreach (var item in _storage.LootBoxItems!)
        {
            // ItemId is looked up as a currency id only for currency items, so the item type is
            // tested first.
            if (item.ItemType == GameItemType.Currency && _storage.Currencies![item.ItemId!.Value]!.Type == CurrencyType.Shard)
            {
                var character = _storage.Currencies[item.ItemId.Value]!.RelatedObjectId!.Value;
                Assert.True(LootboxSeed.SoldForShards(_storage, character), $"box {item.LootBoxId} drops shards of {character}, which no offer takes");
            }
            if (item.ItemType == GameItemType.Character)
            {
                Assert.NotNull(_storage.Characters![item.ItemId!.Value]);
                Assert.Contains(_storage.ShopItems!, o => o.ItemType == GameItemType.Character && o.ItemId == item.ItemId);
                Assert.True(item.CompensationItemQuantity > 0, $"box {item.LootBoxId}'s character gives an owner nothing");
            }
        }
        // The loop above lets through a box with no shard drop at all; this requires at least one
        // in each box.
        Assert.All(_storage.LootBoxes!, b => Assert.Contains(_storage.LootBoxItems!, i => i.LootBoxId == b.Id && i.ItemType == GameItemType.Currency
            && _storage.Currencies![i.ItemId!.Value]!.Type == CurrencyType.Shard));
    }
}
