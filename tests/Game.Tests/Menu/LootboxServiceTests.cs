/*
 * Checks the loot-box services directly, without panels, server or frames. Rig holds scripted and
 * recording fakes for the server, advertisements, preferences and clock, and builds the services
 * on top of them; a test scripts an answer, calls the opener, then checks what was sent, stored,
 * logged and announced. Two notions of time are kept apart: advancing Clock affects stored dates
 * and start times, while a running cool-down moves when its Update is called. Relaunch joins them
 * by building new services that read the stored start against the clock.
 */
using System.Globalization;
using Code.App.Services.Advertisements;
using Code.Menu.Lootbox;
using Engine;
using Game.Tests.Match;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace Game.Tests.Menu;

public sealed class LootboxServiceTests
{
    /// <summary>
    /// Midday leaves twelve hours to the next UTC date, so advancing by twelve hours lands exactly
    /// on 11 May.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 5, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The readonly fakes live as long as the rig and stand for what outlasts a run of the game,
    /// while the services below them are replaced by Relaunch. A test that holds a service or its
    /// timer across Relaunch is looking at the old one.
    /// </summary>
    private sealed class Rig
    {
        public readonly FakeTimeProvider Clock = new(Noon);
        public readonly InMemoryPreferences Preferences = new();
        public readonly ScriptedMeta Meta = new();
        public readonly ScriptedAds Ads = new();
        public readonly HeldPlayer Player = new();
        public readonly RecordingAnalytics Analytics = new();
        public readonly ImmediateTimers Timers = new();
        public readonly CapturingLogSink Log = new();
        public readonly FixedStorage Storage;
        /// <summary>
        /// This field and the three after it are filled by Relaunch, which the constructor calls,
        /// so they are set before a test can read them.
        /// </summary>
        public EveryDayRewardService Daily = null!;
        public AdsLootboxTimer Timer = null!;
        public ShopItemProvider Shop = null!;
        public LootboxOpener Opener = null!;

        /// <summary>
        /// The optional data callback edits the storage before the services are built. That order
        /// matters for the shop, which is initialized from the storage during Relaunch.
        /// </summary>
        public Rig(int intervalMs = 600_000, int streakMax = 3, Action<DataStorage>? data = null)
        {
            var storage = MenuStorage.Seeded(("AdLootBoxIntervalMs", intervalMs), ("WinStreakMax", streakMax));
            data?.Invoke(storage);
            Storage = new FixedStorage(storage);
            Relaunch();
        }

        /// <summary>New services over the same preferences and clock, as after a restart.</summary>
        public void Relaunch()
        {
            var log = new EngineLog(Log);
            Daily = new EveryDayRewardService(Preferences, Clock);
            Timer = new AdsLootboxTimer(Timers, Storage, Preferences, Clock);
            // Sets up the inner Timer from the stored start time, so its TimeRemaining can be read
            // as soon as Relaunch returns.
            Timer.Initialize();
            Shop = new ShopItemProvider(Storage, log);
            Shop.Initialize();
            Opener = new LootboxOpener(Meta, Ads, Timer, Daily, Player, Shop, Storage, Analytics, Preferences, log);
        }
    }

    /// <summary>
    /// A fixed reward of 50 with a fresh token. Tests compare the returned object by reference, so
    /// each call must give a distinct instance.
    /// </summary>
    private static LootBoxOpenResult Result(int box = 1) =>
        new() { LootBoxId = box, Items = [new GameItemInfo { ItemType = GameItemType.Currency, ItemId = 1, ItemQuantity = 50 }], MultiplyToken = Guid.NewGuid() };

    /// <summary>
    /// An enabled offer with a price. Leaving the price out is a separate case, which the index
    /// test builds by hand.
    /// </summary>
    private static ShopItem Offer(int id, GameItemType type, int currency, float price, int itemId = 1) =>
        new() { Id = id, ItemType = type, ItemId = itemId, Enabled = true, Price = new PriceInfo { CurrencyId = currency, Price = price } };

    /// <summary>
    /// Only a stored date equal to today blocks the claim. A later date, as a clock set back would
    /// leave behind, does not lock the player out.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("2026-05-11", true)]
    [InlineData("2026-05-09", true)]
    [InlineData("2026-05-10", false)]
    public void The_daily_box_is_claimable_unless_today_is_stored(string? stored, bool claimable)
    {
        var rig = new Rig();
        if (stored != null) rig.Preferences.SetString(EveryDayRewardService.LAST_CLAIM_DAY_KEY, stored);
        Assert.Equal(claimable, rig.Daily.CanClaim());
    }

    /// <summary>
    /// A refusal from the server still spends the day locally, because the server has answered.
    /// SendRequestError means no answer came, so the player may try again the same day.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.OK, true)]
    [InlineData(ResultCode.RequestProcessingError, true)]
    [InlineData(ResultCode.SendRequestError, false)]
    public async Task A_daily_answer_uses_up_the_day_and_a_lost_request_does_not(ResultCode code, bool usedUp)
    {
        var rig = new Rig();
        rig.Meta.Answer(new ClaimLootBoxResponse { ResultCode = code, Result = code == ResultCode.OK ? Result() : null, Message = "no" });
        var seen = new List<LootBoxOpenResult>();
        // Subscribed before the call, since the event is raised while the box is being opened; a
        // refused or lost claim must raise nothing.
        rig.Opener.LootboxOpenEvent += seen.Add;

        var result = await rig.Opener.OpenEverydayLootbox();

        Assert.Equal(code == ResultCode.OK, result != null);
        Assert.Equal(code == ResultCode.OK ? 1 : 0, seen.Count);
        Assert.Equal(ClaimLootBoxType.Daily, Assert.IsType<ClaimLootBoxRequest>(Assert.Single(rig.Meta.Sent)).Type);
        Assert.Equal(!usedUp, rig.Daily.CanClaim());
        if (code != ResultCode.OK) Assert.Contains("[LootboxOpener] Request ClaimLootBoxRequest(ClaimLootBoxType.Daily) failed! no", rig.Log.Errors);
        // Noon plus twelve hours is the next UTC day, when the box is claimable again whatever the
        // earlier answer was.
        rig.Clock.Advance(TimeSpan.FromHours(12));
        Assert.True(rig.Daily.CanClaim());
    }

    /// <summary>
    /// The interval is given in milliseconds and cut to whole seconds, so 1500 becomes 1. With
    /// nothing stored, the cool-down starts in full and its start time is saved at once.
    /// </summary>
    [Theory]
    [InlineData(600_000, 600)]
    [InlineData(1500, 1)]
    public void A_fresh_install_runs_the_whole_cool_down_in_whole_seconds(int intervalMs, int seconds)
    {
        var rig = new Rig(intervalMs);
        Assert.Equal(seconds, rig.Timer.TimerDuration);
        Assert.False(rig.Timer.Timer.Expired);
        Assert.Equal(seconds, rig.Timer.Timer.TimeRemaining);
        Assert.True(rig.Preferences.HasKey(AdsLootboxTimer.LAST_ADS_CHEST_TIMER_START_TIME_KEY));
    }

    /// <summary>
    /// The stored start stays at noon through the restarts: 500 seconds later 100 remain, at 550
    /// there are 50, and at 610 the 600 seconds are over. Saving a new start on each launch would
    /// make the wait begin again.
    /// </summary>
    [Fact]
    public void Restarts_run_what_is_left_of_the_stored_cool_down_and_an_expired_one_stays_ready()
    {
        var rig = new Rig();
        rig.Clock.Advance(TimeSpan.FromSeconds(500));
        rig.Relaunch();
        Assert.Equal(100, rig.Timer.Timer.TimeRemaining, 3);
        rig.Clock.Advance(TimeSpan.FromSeconds(50));
        rig.Relaunch();
        Assert.Equal(50, rig.Timer.Timer.TimeRemaining, 3);
        rig.Clock.Advance(TimeSpan.FromSeconds(60));
        rig.Relaunch();
        Assert.True(rig.Timer.Timer.Expired);
        rig.Clock.Advance(TimeSpan.FromDays(3));
        rig.Relaunch();
        Assert.True(rig.Timer.Timer.Expired);
    }

    /// <summary>
    /// Unlike Relaunch, a repeated Initialize on the same object does not reread the clock. It
    /// still shows 600 after 500 seconds because nothing has called Update on the timer.
    /// </summary>
    [Fact]
    public void A_second_initialise_keeps_the_running_timer()
    {
        var rig = new Rig();
        var timer = rig.Timer.Timer;
        rig.Clock.Advance(TimeSpan.FromSeconds(500));
        rig.Timer.Initialize();
        Assert.Same(timer, rig.Timer.Timer);
        Assert.Equal(600, rig.Timer.Timer.TimeRemaining, 3);
    }

    /// <summary>
    /// The second row lies ten minutes ahead of noon; plain subtraction would give 600 + 600 = 1200
    /// seconds, so the remainder is capped at 600.
    /// </summary>
    [Theory]
    [InlineData("not a date", 600)]
    [InlineData("2026-05-10T12:10:00.0000000Z", 600)]
    public void An_unreadable_or_future_start_gives_one_full_cool_down_at_most(string stored, int remaining)
    {
        var rig = new Rig();
        rig.Preferences.SetString(AdsLootboxTimer.LAST_ADS_CHEST_TIMER_START_TIME_KEY, stored);
        rig.Relaunch();
        Assert.Equal(remaining, rig.Timer.Timer.TimeRemaining, 3);
        // For the unreadable row this shows that the bad text has been replaced by a date that
        // parses, so the next launch can count from it.
        var text = rig.Preferences.GetString(AdsLootboxTimer.LAST_ADS_CHEST_TIMER_START_TIME_KEY);
        Assert.True(DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
    }

    /// <summary>
    /// The culture's general form carries no zone marker, so the text has to be taken as UTC.
    /// Reading it as local time would shift the remaining 100 seconds by the machine's offset.
    /// </summary>
    [Fact]
    public void A_start_stored_in_the_culture_s_general_form_still_reads()
    {
        var rig = new Rig();
        var start = Noon.UtcDateTime.AddSeconds(-500).ToString(CultureInfo.CurrentCulture);
        rig.Preferences.SetString(AdsLootboxTimer.LAST_ADS_CHEST_TIMER_START_TIME_KEY, start);
        rig.Relaunch();
        Assert.Equal(100, rig.Timer.Timer.TimeRemaining, 3);
    }

    [Fact]
    public async Task The_advertisement_box_waits_for_its_cool_down_and_a_claim_starts_the_next()
    {
        var rig = new Rig();
        // While the cool-down runs, the call ends before an advertisement is shown and before a
        // request is sent.
        Assert.Null(await rig.Opener.OpenAdsLootbox());
        Assert.Empty(rig.Ads.Placements);
        Assert.Empty(rig.Meta.Sent);

        // Ends the cool-down by ticking the timer itself; the clock stays at noon.
        rig.Timer.Timer.Update(600);
        Assert.True(rig.Timer.Timer.Expired);
        // A cancelled video still records its placement, but the claim is not sent.
        rig.Ads.Outcome = AppLovinVideoShowResult.CanceledByUser;
        Assert.Null(await rig.Opener.OpenAdsLootbox());
        Assert.Empty(rig.Meta.Sent);

        rig.Ads.Outcome = AppLovinVideoShowResult.SuccessfullyFinished;
        rig.Meta.Answer(new ClaimLootBoxResponse { ResultCode = ResultCode.RequestProcessingError, Message = "early" });
        Assert.Null(await rig.Opener.OpenAdsLootbox());
        // A refusal leaves the timer expired, so the player can try again without waiting through
        // another cool-down.
        Assert.True(rig.Timer.Timer.Expired);

        var result = Result();
        rig.Meta.Answer(new ClaimLootBoxResponse { Result = result });
        LootBoxOpenResult? seen = null;
        rig.Opener.LootboxOpenEvent += r => seen = r;
        Assert.Same(result, await rig.Opener.OpenAdsLootbox());
        Assert.Same(result, seen);
        // Four calls but three placements: the first was stopped by the cool-down.
        Assert.Equal(["open_ads_lootbox", "open_ads_lootbox", "open_ads_lootbox"], rig.Ads.Placements);
        // Only the successful claim starts the next full wait.
        Assert.False(rig.Timer.Timer.Expired);
        Assert.Equal(600, rig.Timer.Timer.TimeRemaining, 3);
    }

    [Fact]
    public async Task The_win_streak_claim_clears_the_stored_streak_only_on_success()
    {
        var rig = new Rig();
        rig.Preferences.SetInt(LootboxKeys.PlayerWinStreak, 3);
        // The refused claim must keep the streak at 3, otherwise the player would lose it without
        // getting a box. The accepted one resets it to 0.
        rig.Meta.Answer(new ClaimLootBoxResponse { ResultCode = ResultCode.RequestProcessingError, Message = "short" });
        Assert.Null(await rig.Opener.OpenWinStreakLootBox());
        Assert.Equal(3, rig.Preferences.GetInt(LootboxKeys.PlayerWinStreak));
        rig.Meta.Answer(new ClaimLootBoxResponse { Result = Result() });
        Assert.NotNull(await rig.Opener.OpenWinStreakLootBox());
        Assert.Equal(0, rig.Preferences.GetInt(LootboxKeys.PlayerWinStreak));
        Assert.Equal(["open_win_streak_lootbox", "open_win_streak_lootbox"], rig.Ads.Placements);
        Assert.All(rig.Meta.Sent, r => Assert.Equal(ClaimLootBoxType.NVictories, ((ClaimLootBoxRequest)r).Type));
    }

    [Fact]
    public async Task Multiplying_sends_the_token_and_announces_the_multiplied_result()
    {
        var rig = new Rig();
        var token = Guid.NewGuid();
        var multiplied = Result();
        rig.Meta.Answer(new MultiplyLootBoxResultResponse { Result = multiplied });
        var seen = new List<LootBoxOpenResult>();
        rig.Opener.LootboxMultiplyEvent += seen.Add;
        Assert.Same(multiplied, await rig.Opener.MultiplyLootbox(token));
        Assert.Equal(token, Assert.IsType<MultiplyLootBoxResultRequest>(Assert.Single(rig.Meta.Sent)).MultiplyToken);
        // The event passes on the server's multiplied result, the same object the call returns, so
        // listeners do not have to compute anything.
        Assert.Equal([multiplied], seen);
        Assert.Equal(["multiply_lootbox_reward"], rig.Ads.Placements);
    }

    [Fact]
    public async Task Buying_a_character_offer_sends_nothing_and_a_box_reports_its_truncated_price()
    {
        // The box is added so that the offer's ItemId 1 resolves to "box_wood", the name expected
        // in the purchase event.
        var rig = new Rig(data: s => s.LootBoxes!.Add(new LootBox { Id = 1, NameKey = "box_wood" }));
        Assert.Null(await rig.Opener.BuyLootBox(Offer(5, GameItemType.Character, 1, 10)));
        Assert.Empty(rig.Meta.Sent);
        Assert.Contains("[LootboxOpener] Not lootbox!", rig.Log.Errors);

        var bought = Result();
        rig.Meta.Answer(new BuyResponse { LootBoxOpenResult = bought });
        Assert.Same(bought, await rig.Opener.BuyLootBox(Offer(6, GameItemType.LootBox, 1, 99.9f)));
        var request = Assert.IsType<BuyRequest>(Assert.Single(rig.Meta.Sent));
        Assert.Equal(6, request.ShopItemId);
        var e = Assert.Single(rig.Analytics.Events);
        Assert.Equal("soft_currency", e.Name);
        Assert.Equal("box_wood", e.Parameters["item_id"]);
        Assert.Equal("chests_view", e.Parameters["screen"]);
        // Spending is reported as a negative whole number: 99.9 is cut to 99, where rounding would
        // have given -100.
        Assert.Equal(-99, e.Parameters["value"]);
    }

    /// <summary>
    /// Counts the advertisement box, the streak box and each affordable loot-box offer. Row one is
    /// 1 + 1 + 2 = 4; row four has the streak and the currency 7 offer, 2 in all. The daily box is
    /// claimable in these rows but adds nothing, as the last row's 0 shows.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 100, 100, 4)]
    [InlineData(true, 4, 100, 100, 4)]
    [InlineData(false, 2, 100, 100, 2)]
    [InlineData(false, 3, 99, 100, 2)]
    [InlineData(false, 0, 99, 99, 0)]
    public void The_badge_counts_the_ready_boxes_and_the_affordable_offers(bool adReady, int streak, long soft, long ads, int expected)
    {
        var rig = new Rig(data: s =>
        {
            s.ShopItems!.Add(Offer(10, GameItemType.LootBox, 1, 100));
            s.ShopItems!.Add(Offer(11, GameItemType.LootBox, 7, 100));
            // The wallet holds no currency 9, so this offer is out of reach at a price of 1. The
            // character offer after it is affordable but is not a loot box.
            s.ShopItems!.Add(Offer(12, GameItemType.LootBox, 9, 1));
            s.ShopItems!.Add(Offer(13, GameItemType.Character, 1, 1));
        });
        rig.Player.Wallet(1, soft).Wallet(7, ads);
        rig.Preferences.SetInt(LootboxKeys.PlayerWinStreak, streak);
        // One second beyond the 600-second cool-down, so the box is ready.
        if (adReady) rig.Timer.Timer.Update(601);
        Assert.Equal(expected, rig.Opener.GetAvailableLootboxCount());
    }

    [Fact]
    public void The_index_skips_an_offer_without_a_price_and_answers_an_empty_set_for_a_missing_type()
    {
        var rig = new Rig(data: s =>
        {
            s.ShopItems!.Add(new ShopItem { Id = 20, ItemType = GameItemType.LootBox, ItemId = 1 });
            s.ShopItems!.Add(new ShopItem { Id = 21, ItemType = GameItemType.LootBox, ItemId = 1 });
            s.ShopItems!.Add(Offer(22, GameItemType.LootBox, 1, 5));
        });
        Assert.Equal([22], rig.Shop.Get(GameItemType.LootBox).Select(i => i.Id));
        Assert.Empty(rig.Shop.Get(GameItemType.ProfileAvatar));
        // Two offers lack a price but the warning appears once, so a badly filled shop does not
        // flood the log.
        Assert.Single(rig.Log.Lines, l => l.Message.Contains("without a price", StringComparison.Ordinal));
        // The priced offer costs 5 and the wallet is empty, so nothing counts.
        Assert.Equal(0, rig.Opener.GetAvailableLootboxCount());
    }
}
