/*
 * Starts a LocalBackend inside the test process and talks to it as a client would, with
 * binary-serialized requests sent over HTTP. xUnit builds a new instance of the class for each
 * test, so InitializeAsync starts a backend on its own state folder and signs a guest in before
 * the test body runs. Post is the single path to the endpoints and depends on two fields, _backend
 * for the address and _session for the identity, so both must be current before a call. Tests
 * arrange and check state through direct backend calls such as SetWallet, SetWinStreak and
 * ReportMatch, and move time by advancing _clock.
 */
using System.Net.Http.Headers;
using DevServer.Backend;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Menu;

/// <summary>The local backend's loot-box, debt and reward endpoints over 127.0.0.1, on an injected clock and a seeded draw.</summary>
public sealed class LootboxBackendTests : IAsyncLifetime
{
    private static readonly BinarySerializer Serializer = new();
    /// <summary>
    /// The random suffix gives each test instance its own folder, so saved players and claims
    /// cannot leak between tests that run side by side.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lootbox-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Starts at 23:00 UTC, one hour before the date changes, so a test can reach the next day with
    /// a one-hour step.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 10, 23, 0, 0, TimeSpan.Zero));
    private readonly HttpClient _http = new();
    private LocalBackend _backend = null!;
    /// <summary>
    /// Guid.Empty until the first SignIn, so the two sign-in requests of a new instance go out with
    /// an empty session id.
    /// </summary>
    private Guid _session;
    private const string Guest = "guest-l";

    public async Task InitializeAsync()
    {
        _backend = await Start();
        await SignIn();
    }

    public async Task DisposeAsync()
    {
        // The backend is stopped before its folder is deleted, so it no longer works on the state
        // file. The folder may not exist, hence the check.
        _http.Dispose();
        await _backend.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Each call uses the same state file path, so a second call after the first backend is
    /// disposed picks up what that one saved. The clock and seed are set again here because they
    /// belong to the new backend object.
    /// </summary>
    private async Task<LocalBackend> Start()
    {
        var backend = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(Path.Combine(_folder, PlayerStateFile.FileName)));
        backend.Clock = _clock;
        // Must come before the first claim: the exact items expected in the same-seed test depend
        // on the draw starting from 7.
        backend.SeedRandom(7);
        return backend;
    }

    /// <summary>
    /// Takes two round trips in a fixed order: the token from the first answer goes into the second
    /// request, whose answer carries the session id. Guest is constant, so signing in again after a
    /// restart reaches the same player.
    /// </summary>
    private async Task SignIn()
    {
        var token = await Post<GetAuthTokenResponse>(new GetAuthTokenRequest());
        var init = await Post<InitializationResponse>(new InitializationRequest { AuthToken = token.AuthToken, GuestId = Guest });
        _session = init.SessionId;
    }

    /// <summary>
    /// Stamps the current session on the request, posts it to the path named by its EndPoint and
    /// decodes the body as T. The HTTP status is not checked, so refusals are seen through
    /// ResultCode in the decoded answer.
    /// </summary>
    private async Task<T> Post<T>(HttpRequestBase request) where T : HttpResponseBase, new()
    {
        request.SessionId = _session;
        using var body = new ByteArrayContent(Serializer.Serialize(request));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var answer = await _http.PostAsync($"{_backend.BaseUrl}/{request.EndPoint}", body);
        return Serializer.DeserializeAs<T>(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Reads the wallet straight from the backend, not over HTTP. A currency without a wallet entry
    /// counts as 0; the player must exist, so call it after SignIn.
    /// </summary>
    private long Balance(int currency) => _backend.FindPlayer(Guest)!.WalletItems.FirstOrDefault(w => w.CurrencyId == currency)?.Quantity ?? 0;

    /// <summary>
    /// Flattens a result into text such as "Currency:1x40 Currency:102x8", which compares type, id,
    /// quantity and order in one assertion.
    /// </summary>
    private static string Items(LootBoxOpenResult result) => string.Join(" ", result.Items!.Select(i => $"{i.ItemType}:{i.ItemId}x{i.ItemQuantity}"));

    [Fact]
    public async Task The_daily_box_opens_once_per_utc_day_with_the_seed_s_items()
    {
        var first = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        Assert.Equal(ResultCode.OK, first.ResultCode);
        Assert.Equal(5, first.Result!.LootBoxId);
        Assert.Equal(2, first.Result.Items!.Count);
        Assert.NotEqual(Guid.Empty, first.Result.MultiplyToken);
        Assert.Equal(SerializationRules.All, first.SerializationRules);

        var again = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        Assert.NotEqual(ResultCode.OK, again.ResultCode);
        Assert.False(string.IsNullOrEmpty(again.Message));

        // 23:00 plus one hour is 00:00 on 11 May. Only an hour has passed since the first claim,
        // so a rule of 24 hours between claims would fail here where a calendar-day rule passes.
        _clock.Advance(TimeSpan.FromHours(1));
        var nextDay = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        Assert.Equal(ResultCode.OK, nextDay.ResultCode);
        Assert.NotEqual(first.Result.MultiplyToken, nextDay.Result!.MultiplyToken);
    }

    [Fact]
    public async Task The_same_seed_draws_the_same_items()
    {
        var first = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        await using var other = await LocalBackend.StartAsync();
        other.Clock = _clock;
        other.SeedRandom(7);
        // Post and SignIn read the fields, so the second backend is swapped in for its claim and
        // the first is put back afterwards. Otherwise DisposeAsync would dispose the second one
        // and leave the first running.
        var (old, session) = (_backend, _session);
        _backend = other;
        await SignIn();
        var second = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        (_backend, _session) = (old, session);
        Assert.Equal(Items(first.Result!), Items(second.Result!));
        Assert.Equal("Currency:1x40 Currency:102x8", Items(first.Result!));
    }

    [Fact]
    public async Task The_advertisement_box_waits_for_its_interval()
    {
        Assert.Equal(ResultCode.OK, (await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad))).ResultCode);
        // 599 seconds is still refused and one more, 600 in total, is accepted, which pins the
        // boundary as inclusive.
        _clock.Advance(TimeSpan.FromSeconds(599));
        Assert.NotEqual(ResultCode.OK, (await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad))).ResultCode);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(ResultCode.OK, (await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Ad))).ResultCode);
    }

    [Fact]
    public async Task The_win_streak_box_needs_the_full_streak_and_clears_it()
    {
        _backend.SetWinStreak(Guest, 2);
        Assert.NotEqual(ResultCode.OK, (await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.NVictories))).ResultCode);
        // A streak of 4 opens the box just as a full one would, and the claim sets it to 0 instead
        // of subtracting the goal.
        _backend.SetWinStreak(Guest, 4);
        var claim = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.NVictories));
        Assert.Equal(ResultCode.OK, claim.ResultCode);
        Assert.Equal(7, claim.Result!.LootBoxId);
        Assert.Equal(0, _backend.WinStreakOf(Guest));
    }

    [Fact]
    public async Task A_multiply_token_doubles_the_result_once_and_grants_the_difference()
    {
        var claim = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        // Read after the claim, so it already holds the first grant. If the claim gave 40,
        // doubling must add 40 more; adding the full 80 would count the first grant twice.
        var soft = Balance(1);
        var gotSoft = claim.Result!.Items!.Where(i => i.ItemType == GameItemType.Currency && i.ItemId == 1).Sum(i => i.ItemQuantity);

        var multiplied = await Post<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(claim.Result.MultiplyToken));
        Assert.Equal(ResultCode.OK, multiplied.ResultCode);
        Assert.Equal(claim.Result.Items!.Select(i => i.ItemQuantity * 2), multiplied.Result!.Items!.Select(i => i.ItemQuantity));
        Assert.Equal(soft + gotSoft, Balance(1));

        // The token was spent by the call above, and the next line sends one the backend did not
        // issue. Both must be refused.
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(claim.Result.MultiplyToken))).ResultCode);
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(Guid.NewGuid()))).ResultCode);
    }

    [Fact]
    public async Task The_debt_takes_what_soft_currency_covers_and_refuses_without_either()
    {
        // Paying takes equal amounts from both currencies: 300 and 200 become 100 and 0.
        _backend.SetWallet(Guest, 1, 300);
        _backend.SetWallet(Guest, 2, 200);
        Assert.Equal(ResultCode.OK, (await Post<PayDebtResponse>(new PayDebtRequest())).ResultCode);
        Assert.Equal((100L, 0L), (Balance(1), Balance(2)));
        Assert.True(_backend.FindPlayer(Guest)!.IsDebtPayed);
        Assert.NotEqual(ResultCode.OK, (await Post<PayDebtResponse>(new PayDebtRequest())).ResultCode);

        _backend.SetWallet(Guest, 1, 0);
        _backend.SetWallet(Guest, 2, 50);
        Assert.NotEqual(ResultCode.OK, (await Post<PayDebtResponse>(new PayDebtRequest())).ResultCode);

        // The advertisement reward is measured against the balance before it, so the test does not
        // depend on how much of currency 7 the account starts with.
        var before = Balance(7);
        Assert.Equal(ResultCode.OK, (await Post<GetAdRewardResponse>(new GetAdRewardRequest())).ResultCode);
        Assert.Equal(before + 50, Balance(7));
    }

    [Fact]
    public async Task A_reported_win_multiplies_once_and_a_reward_box_opens_by_id()
    {
        var room = Guid.NewGuid();
        var stringId = _backend.FindPlayer(Guest)!.StringId!;
        var soft = Balance(1);
        // The room id ties a reported match to its later multiplication. The report pays 100 at
        // once, and multiplier 2 adds the missing 100, giving soft + 200.
        Assert.True(_backend.ReportMatch(room, stringId, true, 100));
        Assert.Equal(soft + 100, Balance(1));
        Assert.Equal(1, _backend.WinStreakOf(Guest));

        Assert.Equal(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = room, Multiplier = 2 })).ResultCode);
        Assert.Equal(soft + 200, Balance(1));
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = room, Multiplier = 2 })).ResultCode);
        // Reporting the same room again returns false and must leave both balance and streak
        // alone. The multiply request after it checks that the repeat did not make the spent room
        // usable again.
        Assert.False(_backend.ReportMatch(room, stringId, true, 100));
        Assert.Equal(soft + 200, Balance(1));
        Assert.Equal(1, _backend.WinStreakOf(Guest));
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = room, Multiplier = 2 })).ResultCode);
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = Guid.NewGuid(), Multiplier = 2 })).ResultCode);
        Assert.NotEqual(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = Guid.Empty, Multiplier = 2 })).ResultCode);

        var lost = Guid.NewGuid();
        Assert.True(_backend.ReportMatch(lost, stringId, false, 20));
        Assert.Equal(0, _backend.WinStreakOf(Guest));
        // Multiplier 1 goes with a LootBoxId here, so the request opens box 2 for the lost match,
        // and the answer carries its result.
        var box = await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = lost, Multiplier = 1, LootBoxId = 2 });
        Assert.Equal(ResultCode.OK, box.ResultCode);
        Assert.Equal(2, box.Result!.LootBoxId);
    }

    [Fact]
    public async Task Claims_tokens_and_rooms_survive_a_restart()
    {
        var claim = await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily));
        var room = Guid.NewGuid();
        _backend.ReportMatch(room, _backend.FindPlayer(Guest)!.StringId!, true, 100);
        // The old backend is disposed before the new one starts on the same state file, and a new
        // sign-in replaces the session. The three requests below then show that the used day, the
        // unspent token and the unmultiplied room were all kept.
        await _backend.DisposeAsync();
        _backend = await Start();
        await SignIn();
        Assert.NotEqual(ResultCode.OK, (await Post<ClaimLootBoxResponse>(new ClaimLootBoxRequest(ClaimLootBoxType.Daily))).ResultCode);
        Assert.Equal(ResultCode.OK, (await Post<MultiplyLootBoxResultResponse>(new MultiplyLootBoxResultRequest(claim.Result!.MultiplyToken))).ResultCode);
        Assert.Equal(ResultCode.OK, (await Post<MultiplyRewardResponse>(new MultiplyRewardRequest { RoomId = room, Multiplier = 2 })).ResultCode);
        Assert.Equal(1, _backend.WinStreakOf(Guest));
    }
}
