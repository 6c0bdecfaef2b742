using System.Globalization;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Code.Network;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Extensions;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace Code.Menu.Shop;

public enum CharacterStatus
{
    NotBought = 0,
    BoughtAndNotAvailable = 1,
    Available = 2,
}

/// <summary>Character purchases and the characters made available after one.</summary>
public interface ICharacterShopService
{
    event Action? BoughtEvent;

    event Func<Task>? PaymentSuccessEvent;

    /// <summary>Raised when the advertisement step made a bought character available.</summary>
    event Action? UnlockedEvent;

    Task<bool> BuyCharacter(ShopItem shopItem, bool needWatchAdForGet);

    CharacterStatus GetStatusCharacter(int characterId);

    Task<bool> GetCharacter(int characterId);

    HashSet<int> GetAvailablePurchaseCharacterIds();

    /// <summary>
    /// True for an owned character bought here whose advertisement step is still due: selection must not be offered.
    /// Characters owned otherwise (the starting one, won, claimed) have no stored step and are not held back.
    /// </summary>
    bool WaitsForAdvertisement(int characterId);
}

/// <summary>
/// Buys character offers for game currency; a bought character stays unavailable until its rewarded advertisement,
/// recorded per character in device preferences. A character owned by any other route (the starting one, won from a
/// box, claimed through the debt) has no such step: it is available, and no owned character is offered for sale.
/// </summary>
public sealed class CharacterShopService : ICharacterShopService
{
    public const string AVAILABLE_SELECT_CHARACTER_KEY = "available_select_character";
    public const string GetCharacterPlacement = "get_character_in_shop";
    private const string ClassName = nameof(CharacterShopService);

    private readonly IEngineMetaPeerFactory _metaPeerFactory;
    private readonly IPlayerStorage _playerStorage;
    private readonly IApplovinAdManager _applovin;
    private readonly IShopItemProvider _shopItemProvider;
    private readonly IStorageContainer _storageContainer;
    private readonly IAnalyticsService _analytics;
    private readonly IPreferences _preferences;
    private readonly ICharactersProgressProvider _charactersProgressProvider;
    private readonly PricelessOfferLog _priceless;
    private readonly ILog _log;

    public CharacterShopService(IEngineMetaPeerFactory metaPeerFactory, IPlayerStorage playerStorage, IApplovinAdManager applovin,
        IShopItemProvider shopItemProvider, IStorageContainer storageContainer, IAnalyticsService analytics, IPreferences preferences, ICharactersProgressProvider charactersProgressProvider, ILog log)
    {
        _metaPeerFactory = metaPeerFactory;
        _playerStorage = playerStorage;
        _applovin = applovin;
        _shopItemProvider = shopItemProvider;
        _storageContainer = storageContainer;
        _analytics = analytics;
        _preferences = preferences;
        _charactersProgressProvider = charactersProgressProvider;
        _log = log;
        _priceless = new PricelessOfferLog(log);
    }

    public event Action? BoughtEvent;

    public event Func<Task>? PaymentSuccessEvent;

    public event Action? UnlockedEvent;

    public static string Key(int characterId) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", AVAILABLE_SELECT_CHARACTER_KEY, characterId);

    public async Task<bool> BuyCharacter(ShopItem shopItem, bool needWatchAdForGet)
    {
        if (shopItem.ItemType != GameItemType.Character)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Not character type! '{1}'", ClassName, shopItem.ItemType));
            return false;
        }
        var response = await _metaPeerFactory.Get().SendRequest<BuyResponse>(new BuyRequest(shopItem.Id, 1));
        // An OK answer whose receipt says the purchase did not happen is still a failure.
        if (!response.Success || response.Receipt is { Success: false })
        {
            var message = response.Success ? Receipt.BuyUnsuccessfulErrorMessage + ": " + response.Receipt!.ErrorCode : response.Message;
            _log.Error("[" + ClassName + "] Request BuyRequest failed! " + message);
            return false;
        }
        SendAnalytics(shopItem);
        _preferences.SetInt(Key(shopItem.ItemId), needWatchAdForGet ? 0 : 1);
        // The merged profile owns the character now: the hub's strip and "Yours" read the records of this pass.
        _charactersProgressProvider.Actualize();
        PaymentSuccessEvent?.Invoke().Forget(_log, ClassName);
        BoughtEvent?.Invoke();
        return true;
    }

    public CharacterStatus GetStatusCharacter(int characterId)
    {
        var player = _playerStorage.Get();
        if (player == null || !player.Characters.Any(c => c.CharacterId == characterId)) return CharacterStatus.NotBought;
        // Only a shop purchase stores a step; ownership without one came another way and waits for nothing.
        var key = Key(characterId);
        return !_preferences.HasKey(key) || _preferences.GetInt(key, 0) >= 1 ? CharacterStatus.Available : CharacterStatus.BoughtAndNotAvailable;
    }

    public async Task<bool> GetCharacter(int characterId)
    {
        switch (GetStatusCharacter(characterId))
        {
            case CharacterStatus.NotBought:
                _log.Error("[" + ClassName + "] Character not bought!");
                return false;
            case CharacterStatus.Available:
                _log.Error("[" + ClassName + "] Character already available!");
                return false;
        }
        var result = await _applovin.TryShowAd(_applovin.Units.RewardedUnitId, GetCharacterPlacement);
        if (result != AppLovinVideoShowResult.SuccessfullyFinished) return false;
        _preferences.SetInt(Key(characterId), 1);
        UnlockedEvent?.Invoke();
        return true;
    }

    public bool WaitsForAdvertisement(int characterId) => GetStatusCharacter(characterId) == CharacterStatus.BoughtAndNotAvailable;

    public HashSet<int> GetAvailablePurchaseCharacterIds()
    {
        var wallet = new Dictionary<int, long>();
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            wallet.TryAdd(item.CurrencyId, item.Quantity);
        var result = new HashSet<int>();
        foreach (var offer in _shopItemProvider.Get(GameItemType.Character))
        {
            if (!_priceless.HasPrice(offer)) continue;
            if (!wallet.TryGetValue(offer.Price!.CurrencyId, out var owned) || offer.Price.Price > (float)owned) continue;
            // Owned is owned, however it came and whether or not its advertisement is watched: never for sale again.
            if (result.Contains(offer.ItemId) || GetStatusCharacter(offer.ItemId) != CharacterStatus.NotBought) continue;
            result.Add(offer.ItemId);
        }
        return result;
    }

    private void SendAnalytics(ShopItem shopItem)
    {
        var storage = _storageContainer.GetStorage();
        if (storage == null || shopItem.Price == null) return;
        EntityDictionaryExtensions.TryGetValue(storage.Currencies ?? [], shopItem.Price.CurrencyId, out var currency);
        EntityDictionaryExtensions.TryGetValue(storage.Characters ?? [], shopItem.ItemId, out var character);
        if (currency == null || character == null) return;
        var name = character.Name ?? string.Empty;
        var spend = new Dictionary<string, object>
        {
            ["item_id"] = shopItem.ItemType + "_" + name,
            ["screen"] = "character_shop_view",
            ["value"] = -(int)shopItem.Price.Price,
        };
        switch (currency.Type)
        {
            case CurrencyType.Shard:
                spend["type"] = name;
                _analytics.ReportEvent("shards_currency", spend, true, false);
                break;
            case CurrencyType.Currency1:
                _analytics.ReportEvent("soft_currency", spend, true, false);
                break;
        }
        _analytics.ReportEvent("skin_unlock", new Dictionary<string, object>
        {
            ["skin_name"] = name,
            ["source"] = "shop",
            ["price"] = shopItem.Price.Price,
            ["currency"] = currency.Type.ToString(),
        }, true, false);
    }
}

/// <summary>Offers without a price are skipped, each logged once, so one broken catalogue row cannot break the shop.</summary>
public sealed class PricelessOfferLog(ILog log)
{
    private readonly HashSet<int> _logged = [];

    public bool HasPrice(ShopItem offer)
    {
        if (offer.Price != null) return true;
        if (_logged.Add(offer.Id)) log.Warning($"[Shop] Offer {offer.Id} of character {offer.ItemId} has no price; skipped");
        return false;
    }
}

/// <summary>A card's offers by currency slot: shard, ad currency and soft currency.</summary>
public sealed class CharacterOffers
{
    public const int SoftCurrencyId = 1;
    public const int AdCurrencyId = 7;

    public ShopItem? Shard { get; set; }

    public ShopItem? AdCurrency { get; set; }

    public ShopItem? Soft { get; set; }

    public void Clear() => Shard = AdCurrency = Soft = null;

    /// <summary>Puts the offer into its slot; true when the slot shows in the price block.</summary>
    public bool Add(ShopItem offer)
    {
        switch (offer.Price!.CurrencyId)
        {
            case AdCurrencyId:
                AdCurrency = offer;
                return true;
            case SoftCurrencyId:
                Soft = offer;
                return false;
            default:
                Shard = offer;
                return true;
        }
    }

    /// <summary>
    /// Shard, ad currency, then soft: the first affordable offer is the active one. With none affordable the button shows
    /// the last one examined.
    /// </summary>
    public static OfferChoice Choose(ShopItem? shard, ShopItem? adCurrency, ShopItem? soft, EntityDictionary<PlayerWalletItem>? wallet)
    {
        ShopItem? shown = null;
        foreach (var offer in (ReadOnlySpan<ShopItem?>)[shard, adCurrency])
        {
            if (offer == null) continue;
            shown = offer;
            if (offer.Price!.Price <= (float)AmountOf(wallet, offer.Price.CurrencyId)) return new OfferChoice(offer, offer);
        }
        if (soft != null)
        {
            shown = soft;
            // The soft offer reads the wallet entry keyed by its currency; without one it cannot be paid, even at 0.
            if (wallet != null && wallet.TryGetValue(soft.Price!.CurrencyId, out var entry) && soft.Price.Price <= (float)entry.Quantity)
                return new OfferChoice(soft, soft);
        }
        return new OfferChoice(null, shown);
    }

    public OfferChoice Choose(EntityDictionary<PlayerWalletItem>? wallet) => Choose(Shard, AdCurrency, Soft, wallet);

    /// <summary>The first wallet entry of the currency, or 0.</summary>
    public static long AmountOf(EntityDictionary<PlayerWalletItem>? wallet, int currencyId)
    {
        if (wallet == null) return 0;
        foreach (var item in wallet)
            if (item.CurrencyId == currencyId) return item.Quantity;
        return 0;
    }
}

/// <summary>The offer a card buys with (null when none is affordable) and the one its button shows.</summary>
public readonly record struct OfferChoice(ShopItem? Active, ShopItem? Shown);
