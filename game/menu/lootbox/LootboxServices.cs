/*
 * Claims, buys and multiplies loot boxes through backend requests and keeps the local state that
 * tells when a free box can be taken. Every flow in LootboxOpener runs in the same order: any
 * local gate, a rewarded ad where one is needed, the request, local bookkeeping, then an event
 * with the result, so listeners see state that is already updated. The claim day, the cool-down
 * start and the win streak live in IPreferences; prices, the streak goal and the interval come
 * from the static storage. Initialize AdsLootboxTimer and ShopItemProvider before using the
 * opener, because until then the timer is null and the item sets are empty.
 */
using System.Globalization;
using Code.App.FrameLoop;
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
using Zun.Core;

namespace Code.Menu.Lootbox;

/// <summary>Opens and multiplies loot boxes through the backend and announces each result.</summary>
public interface ILootboxOpener
{
    /// <summary>
    /// Raised after a daily, ad, win-streak or bought box is granted and before the opening method
    /// returns; a refused or failed call raises nothing.
    /// </summary>
    event Action<LootBoxOpenResult>? LootboxOpenEvent;

    /// <summary>
    /// Kept apart from LootboxOpenEvent so that a listener can tell a multiplied reward from a
    /// newly opened box.
    /// </summary>
    event Action<LootBoxOpenResult>? LootboxMultiplyEvent;

    Task<LootBoxOpenResult?> OpenEverydayLootbox();

    /// <summary>
    /// Null covers three outcomes alike: the cool-down is still running, the ad was not finished,
    /// or the request failed.
    /// </summary>
    Task<LootBoxOpenResult?> OpenAdsLootbox();

    Task<LootBoxOpenResult?> MultiplyLootbox(Guid multiplyToken);

    Task<LootBoxOpenResult?> OpenWinStreakLootBox();

    Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem);

    /// <summary>
    /// Counts offers the player could act on now, not boxes owned. The daily box is not part of the
    /// number.
    /// </summary>
    int GetAvailableLootboxCount();
}

/// <summary>Whether the daily chest can be claimed now.</summary>
public interface IEveryDayRewardService
{
    /// <summary>
    /// Compares UTC days, so a new claim opens at UTC midnight whatever the time zone of the
    /// device.
    /// </summary>
    bool CanClaim();

    void OverwriteDate();
}

/// <summary>The cool-down before the next advertisement loot box.</summary>
public interface IAdsLootboxTimer : IInitializable
{
    ISecondTickTimer Timer { get; }

    /// <summary>
    /// Begins a full cool-down from now and stores its start, so the wait carries over a restart.
    /// </summary>
    void ResetTimer();
}

/// <summary>The shop items of the static data by item type.</summary>
public interface IShopItemProvider : IInitializable
{
    /// <summary>
    /// A type without items gives an empty collection, not null, so callers can loop without a
    /// check.
    /// </summary>
    IReadOnlyCollection<ShopItem> Get(GameItemType type);
}

/// <summary>Preference keys and parameter names the loot-box screens share.</summary>
public static class LootboxKeys
{
    /// <summary>
    /// LootboxOpener sets this counter to 0 after a streak box is granted; WinStreakChest reads it
    /// for its progress bar.
    /// </summary>
    public const string PlayerWinStreak = "player_win_streak";
    public const string WinStreakMax = "WinStreakMax";
    public const string AdLootBoxIntervalMs = "AdLootBoxIntervalMs";
    public const int AdCurrencyId = 7;
    public const int SoftCurrencyId = 1;
}

/// <summary>
/// Callers learn of a failure only through a null result; the reason goes to the log. No flow
/// retries a request by itself.
/// </summary>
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

    public event Action<LootBoxOpenResult>? LootboxOpenEvent;

    public event Action<LootBoxOpenResult>? LootboxMultiplyEvent;

    /// <summary>
    /// Does not look at the stored day itself: a caller that wants to respect it asks CanClaim
    /// first.
    /// </summary>
    public async Task<LootBoxOpenResult?> OpenEverydayLootbox()
    {
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        // A request that never reached the server must not cost the day's box; an answer, even a refusal, does.
        if (response.ResultCode != ResultCode.SendRequestError) _everyDayRewardService.OverwriteDate();
        // Success alone is not enough, because the result can still be null and listeners are
        // promised a real one.
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.Daily) failed! ", response.Message);
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    public async Task<LootBoxOpenResult?> OpenAdsLootbox()
    {
        // Checked before the ad, so the player does not sit through one for a box that is still
        // cooling down.
        if (!_adsLootboxTimer.Timer.Expired) return null;
        if (!await WatchedAd("open_ads_lootbox")) return null;
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad));
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.Ad) failed! ", response.Message);
        // Only a granted box restarts the cool-down, so after a failed claim the player can try
        // again at once. It runs before the event so that listeners already meet the new
        // cool-down.
        _adsLootboxTimer.ResetTimer();
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    /// <summary>
    /// The streak length is not compared with the goal here; WinStreakChest signals when the goal
    /// is reached and the backend decides on the claim.
    /// </summary>
    public async Task<LootBoxOpenResult?> OpenWinStreakLootBox()
    {
        if (!await WatchedAd("open_win_streak_lootbox")) return null;
        var response = await _metaPeerFactory.Get().SendRequest<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.NVictories));
        if (!response.Success || response.Result == null)
            return Failed("] Request ClaimLootBoxRequest(ClaimLootBoxType.NVictories) failed! ", response.Message);
        // Cleared only after the grant, so a failed request keeps the wins, and before the event,
        // so a listener that recounts the available boxes reads the new streak.
        _preferences.SetInt(LootboxKeys.PlayerWinStreak, 0);
        LootboxOpenEvent?.Invoke(response.Result);
        return response.Result;
    }

    /// <summary>
    /// The token is passed on unchanged to name the reward to multiply. No cool-down or streak is
    /// touched, so a failure leaves local state as it was.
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

    public async Task<LootBoxOpenResult?> BuyLootBox(ShopItem shopItem)
    {
        // Tested before the request, so a wrong item costs the player nothing.
        if (shopItem.ItemType != GameItemType.LootBox)
        {
            _log.Error($"[{ClassName}] Not lootbox!");
            return null;
        }
        var response = await _metaPeerFactory.Get().SendRequest<BuyResponse>(new BuyRequest(shopItem.Id, 1));
        if (!response.Success || response.LootBoxOpenResult == null) return Failed("] Request BuyRequest failed! ", response.Message);
        SendBuyAnalytics(shopItem);
        LootboxOpenEvent?.Invoke(response.LootBoxOpenResult);
        return response.LootBoxOpenResult;
    }

    /// <summary>
    /// Adds one for an expired ad cool-down, one for a reached streak and one for each affordable
    /// shop box. With the cool-down over, a streak of 5 against a goal of 5, 100 coins, and boxes
    /// at 80 and 120 coins, the count is 1 + 1 + 1 = 3.
    /// </summary>
    public int GetAvailableLootboxCount()
    {
        var count = _adsLootboxTimer.Timer.Expired ? 1 : 0;
        var storage = _storageContainer.GetStorage();
        // Without a loaded storage the goal becomes unreachable in practice, so the streak box is
        // not counted on missing data.
        var streakMax = storage?.GetParameterValue<int>(LootboxKeys.WinStreakMax) ?? int.MaxValue;
        if (_preferences.GetInt(LootboxKeys.PlayerWinStreak, 0) >= streakMax) count++;
        var wallet = new Dictionary<int, long>();
        // If a currency appears twice the last entry wins, the same rule LootboxShopItemPresenter
        // uses for its buy button.
        foreach (var item in _playerStorage.Get()?.WalletItems ?? [])
            wallet[item.CurrencyId] = item.Quantity;
        // Each box is compared with the whole balance on its own: two boxes at 60 with 100 owned
        // count as two, although only one could be bought.
        foreach (var shopItem in _shopItemProvider.Get(GameItemType.LootBox))
            if (shopItem.Price is { } price && wallet.TryGetValue(price.CurrencyId, out var owned) && price.Price <= owned)
                count++;
        return count;
    }

    /// <summary>
    /// True only for an ad watched to its end; any other result counts as not watched, and the
    /// callers then stop before sending a request.
    /// </summary>
    private async Task<bool> WatchedAd(string placement) =>
        await _applovin.TryShowAd(_applovin.Units.RewardedUnitId, placement) == AppLovinVideoShowResult.SuccessfullyFinished;

    /// <summary>
    /// The text starts with the bracket that closes the class name opened here, giving
    /// "[LootboxOpener] Request ...". Returning null lets callers log and leave in one statement.
    /// </summary>
    private LootBoxOpenResult? Failed(string text, string message)
    {
        _log.Error("[" + ClassName + text + message);
        return null;
    }

    /// <summary>
    /// Runs after the purchase has succeeded and only reports it: when the storage, price,
    /// currency, box or character is missing, the event is dropped and the purchase stands.
    /// </summary>
    private void SendBuyAnalytics(ShopItem shopItem)
    {
        var storage = _storageContainer.GetStorage();
        if (storage == null || shopItem.Price == null) return;
        var currency = storage.Currencies?[shopItem.Price.CurrencyId];
        var lootBox = storage.LootBoxes?[shopItem.ItemId];
        if (currency == null || lootBox == null) return;
        // The price is sent negated, so a box bought for 250 is reported as -250.
        var parameters = new Dictionary<string, object>
        {
            ["item_id"] = lootBox.NameKey ?? string.Empty,
            ["screen"] = "chests_view",
            ["value"] = -(int)shopItem.Price.Price,
        };
        // Only these two currency types are reported; a purchase in another one sends no event.
        switch (currency.Type)
        {
            case CurrencyType.Currency1:
                _analyticsService.ReportEvent("soft_currency", parameters, true, false);
                break;
            case CurrencyType.Shard:
                // A shard currency without a related object is looked up as -1, and when no
                // character comes back nothing is sent.
                var character = storage.Characters?[currency.RelatedObjectId ?? -1];
                if (character == null) return;
                parameters["type"] = character.Name ?? string.Empty;
                _analyticsService.ReportEvent("shards_currency", parameters, true, false);
                break;
        }
    }
}

public sealed class EveryDayRewardService : IEveryDayRewardService
{
    public const string LAST_CLAIM_DAY_KEY = "last_dayly_reward_claim_day";
    /// <summary>
    /// Stored days are compared as text, so after a change of this format a box claimed earlier the
    /// same day would look unclaimed once.
    /// </summary>
    public const string DATE_FORMAT = "yyyy-MM-dd";

    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;

    public EveryDayRewardService(IPreferences preferences, TimeProvider clock)
    {
        _preferences = preferences;
        _clock = clock;
    }

    public bool CanClaim()
    {
        var stored = _preferences.GetString(LAST_CLAIM_DAY_KEY, string.Empty);
        // No stored day means nothing has been claimed yet; otherwise any day other than today
        // allows a claim.
        return stored.Length == 0 || stored != Today();
    }

    public void OverwriteDate() => _preferences.SetString(LAST_CLAIM_DAY_KEY, Today());

    /// <summary>
    /// The invariant culture keeps the text the same on every device; a culture with another
    /// calendar, such as the Buddhist one, would write a different year.
    /// </summary>
    private string Today() => _clock.GetUtcNow().UtcDateTime.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
}

public sealed class AdsLootboxTimer : IAdsLootboxTimer
{
    public const string LAST_ADS_CHEST_TIMER_START_TIME_KEY = "last_ads_chest_timer_start_time";

    private readonly ITimerService _timerService;
    private readonly IStorageContainer _storageContainer;
    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Created once and then restarted in place, so code that holds on to Timer keeps following the
    /// current cool-down.
    /// </summary>
    private SecondTickTimer? _timer;

    public AdsLootboxTimer(ITimerService timerService, IStorageContainer storageContainer, IPreferences preferences, TimeProvider clock)
    {
        _timerService = timerService;
        _storageContainer = storageContainer;
        _preferences = preferences;
        _clock = clock;
    }

    /// <summary>Null until the first <see cref="Initialize"/>.</summary>
    public ISecondTickTimer Timer => _timer!;

    public bool Initialized { get; private set; }

    /// <summary>Whole seconds of the "AdLootBoxIntervalMs" parameter.</summary>
    public int TimerDuration => (_storageContainer.GetStorage()?.GetParameterValue<int>(LootboxKeys.AdLootBoxIntervalMs) ?? 0) / 1000;

    /// <summary>
    /// Only the first call reads the stored start; a later one leaves a running countdown alone.
    /// </summary>
    public Task<Result> Initialize()
    {
        if (_timer == null) StartLastTimer();
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public void ResetTimer()
    {
        // Allows a reset before Initialize, which then finds the timer present and does not
        // restart it from the stored start.
        _timer ??= new SecondTickTimer();
        _preferences.SetString(LAST_ADS_CHEST_TIMER_START_TIME_KEY, _clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        Run(TimerDuration);
    }

    private void StartLastTimer()
    {
        _timer = new SecondTickTimer();
        var duration = TimerDuration;
        // With no start stored, a full cool-down begins now, so the first ad box has to be waited
        // for as well.
        if (!_preferences.HasKey(LAST_ADS_CHEST_TIMER_START_TIME_KEY))
        {
            ResetTimer();
            return;
        }
        // An unreadable start is dropped and replaced by the present moment, which costs the
        // player one full cool-down but leaves readable text for the next launch.
        if (!TryReadStart(_preferences.GetString(LAST_ADS_CHEST_TIMER_START_TIME_KEY), out var start))
        {
            _preferences.DeleteKey(LAST_ADS_CHEST_TIMER_START_TIME_KEY);
            ResetTimer();
            return;
        }
        // Time spent with the game closed counts too: with a duration of 600 seconds, 200 passed
        // leave 400, and 900 passed leave 0.
        var passed = (_clock.GetUtcNow().UtcDateTime - start).TotalSeconds;
        // A clock set back would make the passed time negative: never more than one full cool-down remains.
        Run((float)Math.Clamp(duration - passed, 0, duration));
    }

    /// <summary>Round-trip UTC text; starts stored in the device culture's general form by older builds still read.</summary>
    private static bool TryReadStart(string text, out DateTime start)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out start))
        {
            // Text written by ResetTimer is already UTC and stays unchanged; a value with another
            // offset is converted so that the subtraction from UTC now holds.
            start = start.ToUniversalTime();
            return true;
        }
        // Text without a zone is taken as UTC, not as local time.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out start)) return true;
        return false;
    }

    /// <summary>
    /// Needs _timer to be set, which both callers ensure. The reset comes first because the same
    /// timer object may still carry an earlier run.
    /// </summary>
    private void Run(float seconds)
    {
        _timer!.Reset();
        _timerService.StartTimer(_timer, seconds);
    }
}

public sealed class ShopItemProvider : IShopItemProvider
{
    private const string ClassName = nameof(ShopItemProvider);

    /// <summary>
    /// Filled by Initialize alone; a type has an entry only if at least one priced item of it was
    /// found.
    /// </summary>
    private readonly Dictionary<GameItemType, HashSet<ShopItem>> _shopItemsByType = [];
    private readonly IStorageContainer _storageContainer;
    private readonly ILog _log;

    public ShopItemProvider(IStorageContainer storageContainer, ILog log)
    {
        _storageContainer = storageContainer;
        _log = log;
    }

    public bool Initialized { get; private set; }

    /// <summary>
    /// Call it once: a second pass over the same objects adds nothing and logs each priced one as a
    /// duplicate.
    /// </summary>
    public Task<Result> Initialize()
    {
        var priceless = 0;
        foreach (var item in _storageContainer.GetStorage()?.ShopItems ?? [])
        {
            // Every reader compares prices, so an offer without one is left out here, once.
            if (item.Price == null)
            {
                priceless++;
                continue;
            }
            // Items are compared by reference, so only the same object listed twice is a
            // duplicate; two objects with equal ids both stay.
            if (!_shopItemsByType.TryGetValue(item.ItemType, out var set)) _shopItemsByType[item.ItemType] = set = new HashSet<ShopItem>(ReferenceEqualityComparer.Instance);
            if (!set.Add(item)) _log.Error(string.Format(CultureInfo.InvariantCulture, "[{0}] Duplicate shop item with id '{1}!'", ClassName, item.Id));
        }
        if (priceless > 0) _log.Warning($"[{ClassName}] {priceless} shop item(s) without a price skipped.");
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Hands out the stored set itself, not a copy, so callers must treat it as read-only.
    /// </summary>
    public IReadOnlyCollection<ShopItem> Get(GameItemType type) => _shopItemsByType.TryGetValue(type, out var set) ? set : new HashSet<ShopItem>();
}
