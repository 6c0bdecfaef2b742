/*
 * Exercises purchases against a real local backend over HTTP, using the same binary messages as a
 * client. Before each test a backend is started on its own state file, its random numbers are
 * seeded and a guest session is opened. The tests then set wallets and characters directly on the
 * backend, send a buy request, and compare both the answer and the player the backend holds.
 * Checking both sides matters because a refusal, or a failed receipt, must leave the player as it
 * was.
 */
using System.Net.Http.Headers;
using DevServer.Backend;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Shopping;
using Plix.Shared.Exceptions;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Menu;

/// <summary>The local backend's "Main/Buy" over 127.0.0.1: refusals with their receipts, characters granted, boxes drawn.</summary>
public sealed class ShopBackendTests : IAsyncLifetime
{
    private static readonly BinarySerializer Serializer = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and no saved player
    /// leaks from one test into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shop-backend-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private LocalBackend _backend = null!;
    private Guid _session;
    private const string Guest = "guest-s";

    // Character 3 sells for soft currency, 4 for ad currency and again for shards, 5 for shards only.
    private static readonly int Soft3 = CharacterOfferSeed.OfferId(3, 0), Ad4 = CharacterOfferSeed.OfferId(4, 0), Shard4 = CharacterOfferSeed.OfferId(4, 1);

    public async Task InitializeAsync()
    {
        _backend = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(Path.Combine(_folder, PlayerStateFile.FileName)));
        // Seeded before any purchase so that box draws repeat; the literal items in the box test
        // depend on this number.
        _backend.SeedRandom(7);
        // The order is fixed: the token from the first answer is needed to initialize the guest,
        // and that answer supplies the session id which later requests carry.
        var token = await Post<GetAuthTokenResponse>(new GetAuthTokenRequest());
        _session = (await Post<InitializationResponse>(new InitializationRequest { AuthToken = token.AuthToken, GuestId = Guest })).SessionId;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The backend stops before its folder is deleted, as its state file lives there. After the
        // restart test this is the second backend, the first having been disposed by the test.
        await _backend.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private async Task<T> Post<T>(HttpRequestBase request) where T : HttpResponseBase, new()
    {
        // Stamped on here so that tests build requests without a session. The two set-up requests
        // go out before one has been issued.
        request.SessionId = _session;
        using var body = new ByteArrayContent(Serializer.Serialize(request));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The HTTP status is not checked: refusals are read from the result code in the
        // deserialized body.
        using var answer = await _http.PostAsync($"{_backend.BaseUrl}/{request.EndPoint}", body);
        return Serializer.DeserializeAs<T>(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Looked up on each use, so after a restart it reads from the new backend and not from the old
    /// one's player.
    /// </summary>
    private Player Player => _backend.FindPlayer(Guest)!;

    /// <summary>
    /// A currency without a wallet entry reads as 0, so this cannot tell a missing entry from an
    /// empty one.
    /// </summary>
    private long Balance(int currency) => Player.WalletItems.FirstOrDefault(w => w.CurrencyId == currency)?.Quantity ?? 0;

    [Fact]
    public void Every_character_but_the_first_is_priced_in_soft_ad_or_its_shards_some_twice()
    {
        var offers = _backend.CharacterShopItems();
        Assert.All(offers, o =>
        {
            Assert.NotNull(o.Price);
            // Prices must be whole numbers: 450 passes, 450.5 would not.
            Assert.Equal(MathF.Round(o.Price!.Price), o.Price.Price);
            Assert.True(o.Price.CurrencyId is MenuSeed.SoftCurrencyId or MenuSeed.AdCurrencyId || o.Price.CurrencyId == MenuSeed.ShardCurrencyBase + o.ItemId);
        });
        // The range starts at 2 and has 19 values, so it means characters 2 to 20, each with at
        // least one offer; character 1 has none.
        Assert.Equal(Enumerable.Range(2, 19), offers.Select(o => o.ItemId).Distinct().Order());
        // Keeping ids below 100 leaves out the shard currencies, and what remains must be both of
        // the shared ones, not just either.
        Assert.Equal([MenuSeed.SoftCurrencyId, MenuSeed.AdCurrencyId], offers.Select(o => o.Price!.CurrencyId).Where(c => c < 100).Distinct().Order());
        Assert.Contains(offers.GroupBy(o => o.ItemId), g => g.Count() == 2);
    }

    /// <summary>
    /// Each row is a label, an offer id and the expected receipt code. The label only reaches the
    /// failure text; the conditions it names are set up in the test, the same way for each row.
    /// </summary>
    public static TheoryData<string, int, StoreOperationResultCode> Refusals => new()
    {
        { "unknown item", 999_999, StoreOperationResultCode.GeneralException },
        { "no price", 1, StoreOperationResultCode.GeneralException },
        { "short balance", CharacterOfferSeed.OfferId(3, 0), StoreOperationResultCode.NotEnoughCurrency },
        { "no wallet entry", CharacterOfferSeed.OfferId(5, 0), StoreOperationResultCode.NotEnoughCurrency },
        { "already owned", CharacterOfferSeed.OfferId(2, 0), StoreOperationResultCode.GeneralException },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_buy_carries_a_code_and_a_message_naming_the_receipt_s_code_and_changes_nothing(string why, int offerId, StoreOperationResultCode code)
    {
        // Offer 1 exists only through this line: an item with no price, which is the "no price"
        // row.
        _backend.PutShopItem(new ShopItem { Id = 1, ItemType = GameItemType.Character, ItemId = 6, Price = null });
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 10);
        // Character 2 is owned and its shards are plentiful, so the "already owned" row expects
        // GeneralException and not a shortage.
        _backend.SetWallet(Guest, MenuSeed.ShardCurrencyBase + 2, 1000);
        _backend.SetCharacters(Guest, 1, 2);
        // Taken after the set-up and as bytes, so the comparison at the end covers the whole
        // serialized profile and cannot be fooled by a shared object.
        var before = Serializer.Serialize(Player);

        var answer = await Post<BuyResponse>(new BuyRequest(offerId, 1));

        Assert.NotEqual(ResultCode.OK, answer.ResultCode);
        Assert.EndsWith($"({code})", answer.Message);
        Assert.StartsWith(Receipt.BuyUnsuccessfulErrorMessage, answer.Message);
        // A failed answer carries no body on the wire.
        Assert.Null(answer.Receipt);
        // Makes sure a reason stands between the fixed opening and the code. NotEnoughCurrency has
        // 17 letters, so the message must be at least 24 characters longer than the opening: 17,
        // two parentheses and five more.
        Assert.True(answer.Message.Length > Receipt.BuyUnsuccessfulErrorMessage.Length + code.ToString().Length + 6, why);
        Assert.Equal(before, Serializer.Serialize(Player));
    }

    [Fact]
    public async Task A_buy_deducts_the_price_grants_the_character_and_returns_the_whole_profile_which_survives_a_restart()
    {
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 1000);
        var answer = await Post<BuyResponse>(new BuyRequest(Soft3, 1));

        Assert.Equal(ResultCode.OK, answer.ResultCode);
        Assert.True(answer.Receipt!.Success);
        Assert.Equal(Soft3, answer.Receipt.PayedForId);
        Assert.Null(answer.LootBoxOpenResult);
        Assert.Equal(SerializationRules.All, answer.SerializationRules);
        // The offer costs 450, so 1000 - 450 leaves 550.
        Assert.Equal(550, answer.Player!.WalletItems.First(w => w.CurrencyId == MenuSeed.SoftCurrencyId).Quantity);
        Assert.Contains(answer.Player.Characters, c => c.CharacterId == 3);

        // The remaining 550 would cover the price again, so this refusal comes from owning the
        // character, not from the balance.
        var again = await Post<BuyResponse>(new BuyRequest(Soft3, 1));
        Assert.NotEqual(ResultCode.OK, again.ResultCode);
        Assert.Equal(550, Balance(MenuSeed.SoftCurrencyId));

        await _backend.DisposeAsync();
        // Opens the same state file once the first backend is disposed. The checks read the player
        // directly, so no new session is needed.
        _backend = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(Path.Combine(_folder, PlayerStateFile.FileName)));
        Assert.Equal(550, Balance(MenuSeed.SoftCurrencyId));
        Assert.Contains(Player.Characters, c => c.CharacterId == 3);
    }

    [Fact]
    public async Task Either_offer_of_a_character_with_two_sells_it_once()
    {
        // Both currencies are funded up front, so the second offer cannot fail for lack of money.
        _backend.SetWallet(Guest, MenuSeed.AdCurrencyId, 20);
        _backend.SetWallet(Guest, MenuSeed.ShardCurrencyBase + 4, 50);

        Assert.True((await Post<BuyResponse>(new BuyRequest(Shard4, 1))).Receipt!.Success);
        Assert.Equal(0, Balance(MenuSeed.ShardCurrencyBase + 4));
        var second = await Post<BuyResponse>(new BuyRequest(Ad4, 1));
        // The ad offer is refused because the shard offer already granted character 4, and the 20
        // in the ad currency stay unspent.
        Assert.EndsWith("(GeneralException)", second.Message);
        Assert.Equal(20, Balance(MenuSeed.AdCurrencyId));
    }

    [Fact]
    public async Task A_bought_box_with_the_fixed_seed_gives_its_literal_items_and_a_token()
    {
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 500);
        // Box offers are numbered by currency and box: the soft currency's id times 100, plus 3
        // for box 3.
        var answer = await Post<BuyResponse>(new BuyRequest(MenuSeed.SoftCurrencyId * 100 + 3, 1));

        Assert.True(answer.Receipt!.Success);
        var box = answer.LootBoxOpenResult!;
        Assert.Equal(3, box.LootBoxId);
        Assert.NotEqual(Guid.Empty, box.MultiplyToken);
        // Each entry reads type:id x quantity, so "Currency:1x70" is 70 of currency 1. The text
        // holds for seed 7 and this order of draws; an extra draw ahead of it would change the
        // items.
        Assert.Equal("Currency:1x70 Currency:108x15 Currency:7x7", string.Join(" ", box.Items!.Select(i => $"{i.ItemType}:{i.ItemId}x{i.ItemQuantity}")));
    }

    [Fact]
    public async Task An_ok_answer_whose_receipt_failed_changes_nothing()
    {
        // Makes the backend answer OK with a failed receipt, which shows that the result code
        // alone does not mean the purchase went through.
        _backend.BuyReceiptFails = true;
        _backend.SetWallet(Guest, MenuSeed.SoftCurrencyId, 1000);
        var answer = await Post<BuyResponse>(new BuyRequest(Soft3, 1));

        Assert.Equal(ResultCode.OK, answer.ResultCode);
        Assert.False(answer.Receipt!.Success);
        Assert.Equal(1000, Balance(MenuSeed.SoftCurrencyId));
        Assert.DoesNotContain(Player.Characters, c => c.CharacterId == 3);
    }
}
