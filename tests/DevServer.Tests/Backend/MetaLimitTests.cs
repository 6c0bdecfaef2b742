/*
 * Repeats claims, rewards and purchases against a backend and checks which attempts pay. Time
 * moves only when a test steps the fake clock, so a cool-down or a change of day can be hit to the
 * millisecond. Requests go through the signed-in client, while balances and log lines are read on
 * the server side. That shows a refusal both in the answer and in the untouched wallet.
 */
using DevServer.Backend;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Talvex.Serialization.Messages;

namespace DevServer.Tests.Backend;

/// <summary>
/// What a careless or hostile client cannot get by asking again, over 127.0.0.1 on a stepped clock: rewards behind an
/// advertisement wait for their cool-down and stop at their daily cap, and only whole, finite, non-negative prices sell.
/// </summary>
public sealed class MetaLimitTests : IAsyncLifetime
{
    private const string Guest = "guest-limits";
    /// <summary>
    /// Taken from the seed, so the loops and clock steps follow a change of the limits.
    /// </summary>
    private static readonly MetaLimits Limits = MenuSeed.Default.Limits;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 10, 8, 0, 0, TimeSpan.Zero));
    private readonly List<string> _log = [];
    private LocalBackend _backend = null!;
    private MenuClient _client = null!;

    public async Task InitializeAsync()
    {
        _backend = await LocalBackend.StartAsync();
        // Clock and log are set before the sign-in, so all that the guest does runs on stepped
        // time and is captured.
        _backend.Clock = _clock;
        _backend.Log = _log.Add;
        _client = await MenuClient.SignIn(_backend, Guest);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Reads the stored wallet, not the client's sign-in snapshot; a currency without an entry
    /// counts as 0.
    /// </summary>
    private long Balance(int currencyId) => _backend.FindPlayer(Guest)!.WalletItems.FirstOrDefault(w => w.CurrencyId == currencyId)?.Quantity ?? 0;

    private async Task<ResultCode> AdReward() => (await _client.Post<GetAdRewardResponse>(new GetAdRewardRequest())).ResultCode;

    [Fact]
    public async Task Twenty_five_back_to_back_advertisement_rewards_pay_once_per_cool_down()
    {
        // All 25 requests are started before any is awaited, and the clock stands still. A check
        // of the cool-down that didn't hold against overlapping requests would pay more than once.
        var answers = await Task.WhenAll(Enumerable.Range(0, 25).Select(_ => AdReward()));

        Assert.Equal(1, answers.Count(a => a == ResultCode.OK));
        Assert.Equal(24, answers.Count(a => a == ResultCode.RequestProcessingError));
        Assert.Equal(LootboxSeed.Default.AdRewardAmount, Balance(MenuSeed.AdCurrencyId));
        Assert.Equal(24, _log.Count(l => l.Contains("GetAdReward of player-") && l.Contains("cooling down")));

        // One millisecond short of the cool-down is still refused, and the next millisecond pays.
        // The try in between also shows that a refusal doesn't start the wait again.
        _clock.Advance(TimeSpan.FromMilliseconds(Limits.AdRewardCooldownMs - 1));
        Assert.Equal(ResultCode.RequestProcessingError, await AdReward());
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(ResultCode.OK, await AdReward());
        Assert.Equal(2 * LootboxSeed.Default.AdRewardAmount, Balance(MenuSeed.AdCurrencyId));
    }

    [Fact]
    public async Task Advertisement_rewards_stop_at_the_daily_cap_until_the_next_utc_day()
    {
        // The clock starts at 08:00, so the cap times the cool-down must fit into the 16 hours
        // left, or the day would turn inside the loop.
        for (var n = 0; n < Limits.AdRewardsPerDay; n++)
        {
            Assert.Equal(ResultCode.OK, await AdReward());
            _clock.Advance(TimeSpan.FromMilliseconds(Limits.AdRewardCooldownMs));
        }
        // The loop has already stepped past the last cool-down, so only the cap can refuse here.
        Assert.Equal(ResultCode.RequestProcessingError, await AdReward());
        Assert.Contains(_log, l => l.Contains("daily cap"));
        Assert.Equal(Limits.AdRewardsPerDay * LootboxSeed.Default.AdRewardAmount, Balance(MenuSeed.AdCurrencyId));

        // The first instant of the next UTC day is enough. FakeTimeProvider can't be set back, so
        // the loop must have ended before this time.
        _clock.SetUtcNow(new DateTimeOffset(2026, 5, 11, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(ResultCode.OK, await AdReward());
    }

    [Fact]
    public async Task Advertisement_boxes_wait_for_their_interval_and_stop_at_the_daily_cap()
    {
        var interval = TimeSpan.FromMilliseconds(LootboxSeed.Default.AdIntervalMs);
        Task<ClaimLootBoxResponse> Claim() => _client.Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad));
        // Start the day at midnight so the whole cap fits in it.
        _clock.SetUtcNow(new DateTimeOffset(2026, 5, 11, 0, 0, 0, TimeSpan.Zero));
        for (var n = 0; n < Limits.AdBoxesPerDay; n++)
        {
            Assert.Equal(ResultCode.OK, (await Claim()).ResultCode);
            // The clock hasn't moved since the paid claim, so this one meets the interval.
            Assert.Equal(ResultCode.RequestProcessingError, (await Claim()).ResultCode);
            _clock.Advance(interval);
        }
        // A full interval has passed since the last box, which leaves the daily cap as the reason;
        // the log line confirms it.
        Assert.Equal(ResultCode.RequestProcessingError, (await Claim()).ResultCode);
        Assert.Contains(_log, l => l.Contains("ClaimLootBox") && l.Contains("daily cap"));
    }

    [Fact]
    public async Task A_multiplication_within_its_cool_down_is_refused_and_keeps_its_token()
    {
        // A daily and an advertisement box are claimed at the same instant, which gives two tokens
        // to spend without waiting for an interval.
        var first = await _client.Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        var second = await _client.Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad));
        Task<MultiplyLootBoxResultResponse> Multiply(ClaimLootBoxResponse claim) =>
            _client.Post<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(claim.Result!.MultiplyToken));

        Assert.Equal(ResultCode.OK, (await Multiply(first)).ResultCode);
        Assert.Equal(ResultCode.RequestProcessingError, (await Multiply(second)).ResultCode);
        _clock.Advance(TimeSpan.FromMilliseconds(Limits.MultiplyCooldownMs));
        // The token refused a moment ago works once the cool-down is over, so the refusal didn't
        // use it up.
        Assert.Equal(ResultCode.OK, (await Multiply(second)).ResultCode);
        Assert.Equal(ResultCode.RequestProcessingError, (await Multiply(second)).ResultCode);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(255, false)]
    public async Task A_match_reward_multiplies_only_by_a_pendulum_multiplier(int multiplier, bool paid)
    {
        var room = Guid.NewGuid();
        Assert.True(_backend.ReportMatch(room, _backend.FindPlayer(Guest)!.StringId!, true, 10));
        // Read after the match is booked, so the plain reward of 10 is already in it. Multiplier 5
        // then adds 10 * (5 - 1) = 40, for 50 in all; a refused multiplier adds nothing.
        var before = Balance(MenuSeed.SoftCurrencyId);

        var response = await _client.Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = room, Multiplier = (byte)multiplier });

        Assert.Equal(paid, response.ResultCode == ResultCode.OK);
        Assert.Equal(before + (paid ? 10 * (multiplier - 1) : 0), Balance(MenuSeed.SoftCurrencyId));
    }

    [Fact]
    public void A_negative_match_reward_is_refused_and_leaves_the_room_unbooked()
    {
        var room = Guid.NewGuid();
        var id = _backend.FindPlayer(Guest)!.StringId!;
        var before = Balance(MenuSeed.SoftCurrencyId);

        Assert.False(_backend.ReportMatch(room, id, true, -5));

        Assert.Equal(before, Balance(MenuSeed.SoftCurrencyId));
        Assert.Contains(_log, l => l.Contains("negative reward"));
        // The same room and player are accepted with a valid reward, so the refused report can't
        // have marked the room as booked.
        Assert.True(_backend.ReportMatch(room, id, true, 5));
    }

    /// <summary>
    /// Each row would do harm if merely cast or subtracted: 0.01 cut to a whole number is free, and
    /// -1 would raise the balance to 1001. 3e30 is whole as a float but far beyond the range of a
    /// long, about 9.2e18.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(2.5f)]
    [InlineData(0.01f)]
    [InlineData(-1f)]
    [InlineData(3e30f)]
    public async Task A_price_that_is_not_a_whole_finite_non_negative_number_is_refused(float price)
    {
        // 1000 covers the small prices, so those rows can't be refused for lack of money.
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 1000);
        _backend.PutShopItem(new ShopItem
        {
            Id = 9001, ItemType = GameItemType.Character, ItemId = 6, ItemQuantity = 1, Enabled = true,
            Price = new PriceInfo { CurrencyId = MenuSeed.SoftCurrencyId, Price = price },
        });

        var response = await _client.Post<BuyResponse>(new BuyRequest(9001, 1));

        Assert.Equal(ResultCode.RequestProcessingError, response.ResultCode);
        Assert.Contains("no whole non-negative price", response.Message);
        Assert.Equal(1000, Balance(MenuSeed.SoftCurrencyId));
        // A new account owns only character 6's predecessor in the seed, character 1, so finding 6
        // here would mean that the item was delivered.
        Assert.DoesNotContain(6, _backend.FindPlayer(Guest)!.Characters.Select(c => c.CharacterId));
        Assert.Contains(_log, l => l.Contains("Buy of player-") && l.Contains("no whole non-negative price"));
    }

    [Fact]
    public async Task A_whole_price_sells_and_takes_exactly_that_price()
    {
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 1000);
        _backend.PutShopItem(new ShopItem
        {
            Id = 9001, ItemType = GameItemType.Character, ItemId = 6, ItemQuantity = 1, Enabled = true,
            Price = new PriceInfo { CurrencyId = MenuSeed.SoftCurrencyId, Price = 999 },
        });

        Assert.Equal(ResultCode.OK, (await _client.Post<BuyResponse>(new BuyRequest(9001, 1))).ResultCode);

        // 1000 - 999 = 1: the float price is taken as an exact whole amount.
        Assert.Equal(1, Balance(MenuSeed.SoftCurrencyId));
        Assert.Contains(6, _backend.FindPlayer(Guest)!.Characters.Select(c => c.CharacterId));
    }
}
