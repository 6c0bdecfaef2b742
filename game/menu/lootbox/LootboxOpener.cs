/*
 * Runs each way of getting a loot box: check the conditions, show a rewarded advertisement where
 * one is required, send the request, update local state, then raise an event with the result. The
 * panels start these calls and also listen to the events, so local state has to be updated before
 * the event is raised. A null result means nothing was opened, and no event follows.
 * GetAvailableLootboxCount works from local data alone and sends no request.
 */
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.Network;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace Code.Menu.Lootbox;

public sealed class LootboxOpener : ILootboxOpener
{
    private const string ClassName = nameof(LootboxOpener);

    private readonly IEngineMetaPeerFactory _metaPeerFactory;
    private readonly IApplovinAdManager _applovin;
    private readonly IAdsLootboxTimer _adsLootboxTimer;
    private readonly IEveryDayRewardService _everyDayRewardService;
    private readonly IPlayerStorage _playerStorage;
    private readonly IShopItemProvider _shopItemProvider;
    private readonly IStorageContainer _storageContainer;
    private readonly IAnalyticsService _analyticsService;
    private readonly IPreferences _preferences;
    private readonly ILog _log;

    public LootboxOpener(IEngineMetaPeerFactory metaPeerFactory, IApplovinAdManager applovin, IAdsLootboxTimer adsLootboxTimer,
        IEveryDayRewardService everyDayRewardService, IPlayerStorage playerStorage, IShopItemProvider shopItemProvider,
        IStorageContainer storageContainer, IAnalyticsService analyticsService, IPreferences preferences, ILog log)
    {
        _metaPeerFactory = metaPeerFactory;
        _applovin = applovin;
        _adsLootboxTimer = adsLootboxTimer;
        _everyDayRewardService = everyDayRewardService;
        _playerStorage = playerStorage;
        _shopItemProvider = shopItemProvider;
        _storageContainer = storageContainer;
        _analyticsService = analyticsService;
        _preferences = preferences;
        _log = log;
    }

    /// <summary>
    /// Raised after a daily, advertisement, win-streak or bought box has been opened; the
    /// subscriber cannot tell from the event which of them it was.
    /// </summary>
    public event Action<LootBoxOpenResult>? LootboxOpenEvent;

    /// <summary>
    /// Raised separately from the open event because the result belongs to a box that is already on
    /// screen; the chest list only refreshes its balances on it.
    /// </summary>
    public event Action<LootBoxOpenResult>? LootboxMultiplyEvent;

    public async Task<LootBoxOpenResult?> OpenEverydayLootbox()
    {
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        // A request that never reached the server must not cost the day's box; an answer, even a refusal, does.
        if (response.ResultCode != ResultCode.SendRequestError) _everyDayRewardService.OverwriteDate();
        // The claim day may already be written at this point, so a refused request returns null
        // and still uses up the day.
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.Daily) failed! ", response.Message);
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    public async Task<LootBoxOpenResult?> OpenAdsLootbox()
    {
        // Checked before the advertisement, so the player does not watch one for a box that is
        // still cooling down.
        if (!_adsLootboxTimer.Timer.Expired) return null;
        if (!await WatchedAd("open_ads_lootbox")) return null;
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad));
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.Ad) failed! ", response.Message);
        // Must come before the event: AdsChest refreshes on it and reads the timer, and would
        // otherwise still find it expired and keep showing the get button. A failed request skips
        // the reset, so the box stays available.
        _adsLootboxTimer.ResetTimer();
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    public async Task<LootBoxOpenResult?> OpenWinStreakLootBox()
    {
        // The streak itself is not checked here; that is left to the caller and the backend.
        if (!await WatchedAd("open_win_streak_lootbox")) return null;
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.NVictories));
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.NVictories) failed! ", response.Message);
        // The streak is spent only once the backend has given the box, and before the event so
        // that listeners read the new value. After a failure it is kept and the player can try
        // again.
        _preferences.SetInt(LootboxKeys.PlayerWinStreak, 0);
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    /// <summary>
    /// Trades the token of an earlier result for a multiplied one after a finished advertisement.
    /// The caller has to replace its old result with the returned one, as ChestOpenPanel does.
    /// </summary>
    public async Task<LootBoxOpenResult?> MultiplyLootbox(Guid multiplyToken)
    {
        if (!await WatchedAd("multiply_lootbox_reward")) return null;
        var response = await _metaPeerFactory.Get().SendRequest<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(multiplyToken));
        if (!response.Success || response.Result == null)
            return Failed("] Request MultiplyLootBoxResultRequest failed! ", response.Message);
        LootboxMultiplyEvent?.Invoke(response.Result);
        return response.Result;
    }

    /// <summary>
    /// Buys one piece of the offer without an advertisement. The price is not compared with the
    /// wallet here, so a purchase the player cannot afford is left for the backend to refuse.
    /// </summary>
    public async Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem)
    {
        if (shopItem.ItemType != GameItemType.LootBox)
        {
            _log.Error($"[{ClassName}] Not lootbox!");
            return null;
        }
        var response = await _metaPeerFactory.Get().SendRequest<BuyResponse>(new BuyRequest(shopItem.Id, 1));
        // A purchase can succeed and still carry no box result; that counts as a failure too,
        // since there would be nothing to show.
        if (!response.Success || response.LootBoxOpenResult == null) return Failed("] Request BuyRequest failed! ", response.Message);
        SendBuyAnalytics(shopItem);
        LootboxOpenEvent?.Invoke(response.LootBoxOpenResult);
        return response.LootBoxOpenResult;
    }

    /// <summary>
    /// Adds one for an expired advertisement timer, one for a full win streak and one for each
    /// offer the wallet can pay. Offers are checked independently: with 150 owned, two offers at
    /// 100 both count, though only one could be bought. With the timer expired and the streak full
    /// as well, the result is 4.
    /// </summary>
    public int GetAvailableLootboxCount()
    {
        var count = _adsLootboxTimer.Timer.Expired ? 1 : 0;
        var storage = _storageContainer.GetStorage();
        // Without static data the goal becomes the largest int, so the streak box is not counted
        // before the data is there.
        var streakMax = storage?.GetParameterValue<int>(LootboxKeys.WinStreakMax) ?? int.MaxValue;
        if (_preferences.GetInt(LootboxKeys.PlayerWinStreak, 0) >= streakMax) count++;
        // Indexed by currency so that each offer needs one lookup. An offer without a price, or in
        // a currency missing from the wallet, is not counted.
        var wallet = new Dictionary<int, long>();
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            wallet[item.CurrencyId] = item.Quantity;
        foreach (var shopItem in _shopItemProvider.Get(GameItemType.LootBox))
            if (shopItem.Price is { } price && wallet.TryGetValue(price.CurrencyId, out var owned) && price.Price <= owned)
                count++;
        return count;
    }

    /// <summary>
    /// True only for an advertisement watched to its end. Any other outcome makes the caller return
    /// null without logging an error.
    /// </summary>
    private async Task<bool> WatchedAd(string placement) =>
        await _applovin.TryShowAd(_applovin.Units.RewardedUnitId, placement) == AppLovinVideoShowResult.SuccessfullyFinished;

    /// <summary>
    /// Logs and returns null so that callers can fail in one statement. The text has to begin with
    /// the closing bracket: "] Request BuyRequest failed! " is logged as "[LootboxOpener] Request
    /// BuyRequest failed! " and then the server's message.
    /// </summary>
    private LootBoxOpenResult? Failed(string text, string message)
    {
        _log.Error("[" + ClassName + text + message);
        return null;
    }

    /// <summary>
    /// Reports the spending for a bought box. Nothing is sent when the static data, the price, the
    /// currency or the box entry is missing, or when the currency is neither Currency1 nor a shard.
    /// </summary>
    private void SendBuyAnalytics(ShopItem shopItem)
    {
        var storage = _storageContainer.GetStorage();
        if (storage == null || shopItem.Price == null) return;
        var currency = storage.Currencies?[shopItem.Price.CurrencyId];
        var lootBox = storage.LootBoxes?[shopItem.ItemId];
        if (currency == null || lootBox == null) return;
        var parameters = new Dictionary<string, object>
        {
            ["item_id"] = lootBox.NameKey ?? string.Empty,
            ["screen"] = "chests_view",
            ["value"] = -(int)shopItem.Price.Price,
        };
        switch (currency.Type)
        {
            case CurrencyType.Currency1:
                _analyticsService.ReportEvent("soft_currency", parameters, true, false);
                break;
            case CurrencyType.Shard:
                // A shard event names the character the shard belongs to; if that character cannot
                // be found, no event is sent.
                var character = storage.Characters?[currency.RelatedObjectId ?? -1];
                if (character == null) return;
                parameters["type"] = character.Name ?? string.Empty;
                _analyticsService.ReportEvent("shards_currency", parameters, true, false);
                break;
        }
    }
}
