using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Plix.Shared.Exceptions;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace DevServer.Backend;

/// <summary>"Main/Buy": character offers for soft currency, ad currency or shards, and loot boxes drawn as a claimed box is.</summary>
public sealed partial class LocalBackend
{
    public const string BuyEndpoint = "Main/Buy";

    /// <summary>The dearest price sold: far above any offer, and exact in a float and a long alike.</summary>
    public const float MaxPrice = 1_000_000_000;

    /// <summary>Test switch: answer OK with a receipt that says the purchase did not happen, changing nothing.</summary>
    public bool BuyReceiptFails { get; set; }

    /// <summary>Serves one more shop item, replacing one with its id, under a new database version (test hook).</summary>
    public void PutShopItem(ShopItem item)
    {
        lock (_storageLock)
        {
            _storage.ShopItems ??= [];
            var kept = new EntityDictionary<ShopItem>();
            foreach (var held in _storage.ShopItems)
                if (held.Id != item.Id) kept.Add(held);
            kept.Add(item);
            _storage.ShopItems = kept;
            _storage.DatabaseVersion += "-shop" + item.Id;
            RebuildBlob();
        }
    }

    /// <summary>The served character offers, in catalogue order.</summary>
    public IReadOnlyList<ShopItem> CharacterShopItems()
    {
        lock (_storageLock)
            return [.. (_storage.ShopItems ?? []).Where(i => i.ItemType == GameItemType.Character)];
    }

    private void MapShop() => MapMenuPost<BuyRequest, BuyResponse>(BuyEndpoint, Buy);

    private BuyResponse Buy(Account account, BuyRequest request)
    {
        ShopItem? offer;
        Character? character = null;
        lock (_storageLock)
        {
            offer = _storage.ShopItems?[request.ShopItemId];
            if (offer?.ItemType == GameItemType.Character) character = _storage.Characters?[offer.ItemId];
        }
        if (BuyReceiptFails)
            return new BuyResponse { Receipt = new Receipt { Success = false, PayedForId = request.ShopItemId, ErrorCode = StoreOperationResultCode.GeneralException } };
        var player = account.Player;
        if (offer == null) return Refused(account, $"Shop item {request.ShopItemId} does not exist", StoreOperationResultCode.GeneralException, request);
        if (offer.Price == null) return Refused(account, $"Shop item {offer.Id} has no price", StoreOperationResultCode.GeneralException, request);
        if (request.Quantity != 1) return Refused(account, $"Quantity {request.Quantity} is not sold; one at a time", StoreOperationResultCode.GeneralException, request);
        // NaN passes every "less than" test and casts to 0: only a whole, finite, non-negative price is sold.
        var price = offer.Price.Price;
        if (!(price >= 0 && price <= MaxPrice && price == MathF.Floor(price)))
            return Refused(account, $"Shop item {offer.Id} has no whole non-negative price ({price.ToString(System.Globalization.CultureInfo.InvariantCulture)})", StoreOperationResultCode.GeneralException, request);
        var cost = (long)price;
        var balance = Balance(player, offer.Price.CurrencyId);
        if (balance < cost)
            return Refused(account, $"Shop item {offer.Id} costs {cost} of currency {offer.Price.CurrencyId}, {balance} held", StoreOperationResultCode.NotEnoughCurrency, request);
        LootBoxOpenResult? box = null;
        switch (offer.ItemType)
        {
            case GameItemType.Character:
                if (character == null) return Refused(account, $"Character {offer.ItemId} is not in the catalogue", StoreOperationResultCode.GeneralException, request);
                if (player.Characters.Any(c => c.CharacterId == offer.ItemId))
                    return Refused(account, $"Character {offer.ItemId} is already owned", StoreOperationResultCode.GeneralException, request);
                break;
            case GameItemType.LootBox:
                box = Open(account, offer.ItemId);
                if (box == null) return Refused(account, $"Loot box {offer.ItemId} is not sold", StoreOperationResultCode.GeneralException, request);
                break;
            default:
                return Refused(account, $"Shop item {offer.Id} of type {offer.ItemType} is not sold", StoreOperationResultCode.GeneralException, request);
        }
        // Read again: the box may have granted the paying currency.
        if (cost > 0) SetBalance(player, offer.Price.CurrencyId, Balance(player, offer.Price.CurrencyId) - cost);
        if (offer.ItemType == GameItemType.Character) player.Characters.Add(new PlayerCharacter { Id = offer.ItemId, CharacterId = offer.ItemId });
        SaveStateLocked();
        return new BuyResponse
        {
            Receipt = new Receipt { Success = true, PayedForId = offer.Id, ErrorCode = StoreOperationResultCode.OK },
            LootBoxOpenResult = box,
            Player = player,
            SerializationRules = SerializationRules.All,
        };
    }

    // A non-OK answer travels without its body, so the message names the receipt's code too.
    private BuyResponse Refused(Account account, string message, StoreOperationResultCode code, BuyRequest request)
    {
        var response = Refused<BuyResponse>(account, $"{Receipt.BuyUnsuccessfulErrorMessage}: {message} ({code})");
        response.Receipt = new Receipt { Success = false, PayedForId = request.ShopItemId, ErrorCode = code };
        return response;
    }
}

/// <summary>
/// The character offers of the served catalogue: every character but the first has one, in soft currency, ad currency or
/// its own shards by turn; every fourth has a second offer in shards.
/// </summary>
public static class CharacterOfferSeed
{
    public const int FirstOfferId = 1000;

    /// <summary>The offer ids of a character: id*10 + slot, clear of other shop items.</summary>
    public static int OfferId(int characterId, int slot) => FirstOfferId + characterId * 10 + slot;

    public static void Fill(DataStorage storage)
    {
        storage.ShopItems ??= [];
        foreach (var character in storage.Characters ?? [])
        {
            var id = character.Id;
            if (id <= 1) continue;
            var (currency, price) = (id % 3) switch
            {
                0 => (MenuSeed.SoftCurrencyId, 150 * id),
                1 => (MenuSeed.AdCurrencyId, 5 * id),
                _ => (MenuSeed.ShardCurrencyBase + id, 30),
            };
            Add(storage, OfferId(id, 0), id, currency, price);
            if (id % 4 == 0) Add(storage, OfferId(id, 1), id, MenuSeed.ShardCurrencyBase + id, 50);
        }
    }

    private static void Add(DataStorage storage, int offerId, int characterId, int currencyId, int price)
    {
        if (storage.ShopItems![offerId] != null) return;
        storage.ShopItems.Add(new ShopItem
        {
            Id = offerId,
            ItemType = GameItemType.Character,
            ItemId = characterId,
            ItemQuantity = 1,
            Enabled = true,
            SortOrder = characterId,
            Price = new PriceInfo { CurrencyId = currencyId, Price = price },
        });
    }
}
