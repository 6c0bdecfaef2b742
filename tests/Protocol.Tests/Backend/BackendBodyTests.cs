/*
 * Pins the exact bytes of the backend's HTTP requests and responses. Two tables map a case name to
 * a factory, a reader and the expected hex; the theories look a case up by name, put the common
 * header in front of its body, and compare both the fresh object and the one read back with that
 * hex. The remaining tests cover what a table can't show: size limits, failed responses, records
 * that are never null, and a player block whose rules differ from those of the response around it.
 */
using System.Text;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Shopping;
using Protocol.Tests.Serialization;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Protocol.Tests.Backend;

public class BackendBodyTests
{
    /// <summary>
    /// Guid bytes put the first three groups in little-endian order: 00112233 becomes 33 22 11 00
    /// and 4455 becomes 55 44, while the last eight bytes keep their order. Distinct digits make a
    /// wrong order visible.
    /// </summary>
    private static readonly Guid Token = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
    private const string TokenHex = "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF";
    /// <summary>
    /// Static fields are initialized from top to bottom, and the tables below build their strings
    /// from this field and DefaultGeneral at once. Moved below the tables, they would still be null
    /// and vanish from the expected hex.
    /// </summary>
    private static readonly string Zero16 = string.Join(' ', Enumerable.Repeat("00", 16));

    // General section of a default profile: three empty strings, two zero dates, flags, experience 0, no wallet.
    private static readonly string DefaultGeneral = "00 00 00 " + string.Join(' ', Enumerable.Repeat("00", 16)) + " 00 01 00 00 00 01 00";

    /// <summary>
    /// Bodies only; the session id and endpoint are added by the test. Integers are a size byte and
    /// then little-endian bytes, so BuyRequest(5, 300) gives 01 05 and 02 2C 01. Strings are a
    /// length and UTF-8 bytes: "Nick" is 04 4E 69 63 6B. In the one-provider case, 00 is the empty
    /// string, 01 the provider count, 01 07 the key, 02 61 62 the value "ab" and the last 00 the
    /// empty version. InitializationRequest puts the size 01 10 before its Guid, while
    /// MultiplyRewardRequest writes the bare 16 bytes, then a flag for the optional LootBoxId.
    /// </summary>
    private static readonly Dictionary<string, (Func<HttpRequestBase> Make, Func<string, HttpRequestBase> Read, string EndPoint, string Body)> Requests = new()
    {
        ["auth token"] = (() => new GetAuthTokenRequest(), Wire.Read<GetAuthTokenRequest>, "Region/GetAuthToken", ""),
        ["storage version"] = (() => new GetCurrentStorageVersionRequest(), Wire.Read<GetCurrentStorageVersionRequest>, "Region/GetStorageVersion", ""),
        ["storage"] = (() => new GetStorageHttpRequest(), Wire.Read<GetStorageHttpRequest>, "Storage/GetStorage", "00"),
        ["initialization, no providers, empty token"] = (
            () => new InitializationRequest(Guid.Empty, "g", [], "1.0"),
            Wire.Read<InitializationRequest>, "LoadingScreen/Initialization", $"01 10 {Zero16} 01 67 00 03 31 2E 30"),
        ["initialization, one provider"] = (
            () => new InitializationRequest(Token, "", new() { [7] = "ab" }, ""),
            Wire.Read<InitializationRequest>, "LoadingScreen/Initialization", $"01 10 {TokenHex} 00 01 01 07 02 61 62 00"),
        ["buy"] = (() => new BuyRequest(5, 300), Wire.Read<BuyRequest>, "Main/Buy", "01 05 02 2C 01"),
        ["change name"] = (() => new ChangeNameRequest("Nick"), Wire.Read<ChangeNameRequest>, "Main/ChangeName", "04 4E 69 63 6B"),
        ["claim character"] = (() => new ClaimCharacterRequest(3), Wire.Read<ClaimCharacterRequest>, "Main/ClaimCharacter", "01 03"),
        ["claim loot box"] = (() => new ClaimLootBoxRequest(ClaimLootBoxType.Daily), Wire.Read<ClaimLootBoxRequest>, "Main/ClaimLootBox", "02"),
        ["ad reward"] = (() => new GetAdRewardRequest(), Wire.Read<GetAdRewardRequest>, "Main/GetAdReward", ""),
        ["multiply loot box"] = (() => new MultiplyLootBoxResultRequest(Token), Wire.Read<MultiplyLootBoxResultRequest>, "Main/MultiplyLootBoxResult", TokenHex),
        ["multiply reward by 1"] = (
            () => new MultiplyRewardRequest { Multiplier = 1, RoomId = Token },
            Wire.Read<MultiplyRewardRequest>, "Main/MultiplyReward", $"01 01 {TokenHex} 00"),
        ["multiply reward with loot box"] = (
            () => new MultiplyRewardRequest { Multiplier = 1, RoomId = Token, LootBoxId = 3 },
            Wire.Read<MultiplyRewardRequest>, "Main/MultiplyReward", $"01 01 {TokenHex} 01 01 03"),
        ["pay debt"] = (() => new PayDebtRequest(), Wire.Read<PayDebtRequest>, "Main/PayDebt", ""),
        ["leaderboard"] = (() => new GetLeaderBoardRequest(), Wire.Read<GetLeaderBoardRequest>, "LeaderBoard/Get", ""),
        ["my rating"] = (() => new GetMyRatingRequest(), Wire.Read<GetMyRatingRequest>, "LeaderBoard/GetMyRating", ""),
        ["player"] = (() => new GetPlayerRequest(), Wire.Read<GetPlayerRequest>, "", ""),
    };

    /// <summary>
    /// Only names go to the theory, so each case shows up under a readable name. The tables are
    /// filled through the indexer, so a repeated name would silently replace the earlier case.
    /// </summary>
    public static TheoryData<string> RequestNames => new(Requests.Keys);

    [Theory]
    [MemberData(nameof(RequestNames))]
    public void Requests_are_session_endpoint_then_body(string name)
    {
        var (make, read, endPoint, body) = Requests[name];
        // The session id is left unset in the table, hence 16 zero bytes. For the player request
        // the endpoint is just 00, an empty string.
        var hex = Join(Zero16, Text(endPoint), body);

        Assert.Equal(hex, Wire.Serialized(make()));
        var back = read(hex);
        Assert.Equal(endPoint, back.EndPoint);
        // Writing the read object again compares the fields through their bytes, so no equality on
        // the request types is needed.
        Assert.Equal(hex, Wire.Serialized(back));
    }

    [Fact]
    public void Request_session_id_leads_the_body()
    {
        var request = new ChangeNameRequest("a") { SessionId = Token };
        Assert.Equal(Join(TokenHex, Text("Main/ChangeName"), "01 61"), Wire.Serialized(request));
    }

    [Fact]
    public void Too_many_provider_ids_are_refused_before_writing()
    {
        // The provider count is one byte, so 255 entries is the limit and 256 must throw.
        var providers = Enumerable.Range(0, 256).ToDictionary(i => i, i => "p");
        var request = new InitializationRequest(Token, "g", providers, "1");
        Assert.ThrowsAny<InvalidOperationException>(() => new BinarySerializer().Serialize(request));
        // The request holds this same dictionary, so removing one entry here brings the existing
        // request down to 255 and lets it be written.
        providers.Remove(0);
        Assert.Equal(255, Wire.Read<InitializationRequest>(Wire.Serialized(request)).ProviderIds.Count);
    }

    /// <summary>
    /// Bodies after the code and message. Responses with a player start with a rules byte and a
    /// presence flag, so the general profile case reads 02 (General), 01 (player follows), 02 (the
    /// block's own rules), 01 05 (Id), the general section and 01 (Ok). In the buy case, 00 00
    /// means no rules and no player, 01 announces the receipt, 01 00 01 01 05 00 is the receipt
    /// itself, and the last 00 is a second absent value. Loot box results have no such flag.
    /// Leaderboard scores and ratings take eight bytes, so -1 is eight times FF.
    /// </summary>
    private static readonly Dictionary<string, (Func<HttpResponseBase> Make, Func<string, HttpResponseBase> Read, string Body)> Responses = new()
    {
        ["auth token"] = (() => new GetAuthTokenResponse { AuthToken = Token }, Wire.Read<GetAuthTokenResponse>, TokenHex),
        ["storage version"] = (
            () => new GetCurrentStorageVersionResponse { CurrentDatabaseVersion = "d", CurrentBackendVersion = "s" },
            Wire.Read<GetCurrentStorageVersionResponse>, "01 64 01 73"),
        ["storage"] = (() => new GetStorageHttpResponse { SerializedAndCompressedStorage = [1, 2, 3] }, Wire.Read<GetStorageHttpResponse>, "01 03 01 02 03"),
        ["initialization without player"] = (
            () => new InitializationResponse { SessionId = Token, WinsStreak = 4 },
            Wire.Read<InitializationResponse>, $"01 00 01 10 {TokenHex} 01 04"),
        ["change name with general profile"] = (
            () => new ChangeNameResponse { SerializationRules = SerializationRules.General, Player = new Player { Id = 5 }, Result = ChangeNameResult.Ok },
            Wire.Read<ChangeNameResponse>, $"02 01 02 01 05 {DefaultGeneral} 01"),
        ["change name without player"] = (
            () => new ChangeNameResponse { SerializationRules = SerializationRules.General, Result = ChangeNameResult.DuplicateName },
            Wire.Read<ChangeNameResponse>, "02 00 02"),
        ["buy: receipt first, each behind a flag"] = (
            () => new BuyResponse { Receipt = new Receipt { Success = true, PayedForId = 5 } },
            Wire.Read<BuyResponse>, "00 00 01 01 00 01 01 05 00 00"),
        ["claim character"] = (() => new ClaimCharacterResponse(), Wire.Read<ClaimCharacterResponse>, "00 00"),
        ["ad reward"] = (() => new GetAdRewardResponse(), Wire.Read<GetAdRewardResponse>, "00 00"),
        ["pay debt"] = (() => new PayDebtResponse(), Wire.Read<PayDebtResponse>, "00 00"),
        ["claim loot box: result whole"] = (
            () => new ClaimLootBoxResponse { Result = new LootBoxOpenResult { LootBoxId = 2 } },
            Wire.Read<ClaimLootBoxResponse>, $"00 00 01 00 01 00 {Zero16} 01 02"),
        ["multiply loot box: result whole"] = (
            () => new MultiplyLootBoxResultResponse
            {
                Result = new LootBoxOpenResult { Items = [new GameItemInfo { ItemType = GameItemType.Currency, ItemId = 1, ItemQuantity = 50 }], MultiplyToken = Token, LootBoxId = 2 },
            },
            Wire.Read<MultiplyLootBoxResultResponse>, $"00 00 01 00 01 01 01 00 1A 01 01 01 01 32 {TokenHex} 01 02"),
        ["multiply reward: result behind a flag"] = (() => new MultiplyRewardResponse(), Wire.Read<MultiplyRewardResponse>, "00 00 00"),
        ["leaderboard"] = (
            () => new GetLeaderBoardResponse
            {
                WorldLeaderBoard = new LeaderBoardInfo { TopEntries = [new LeaderBoardEntry { PlayerId = "a", Nickname = "A", Score = 10 }], PlayerPosition = 3 },
            },
            Wire.Read<GetLeaderBoardResponse>, "01 00 01 01 01 00 01 61 01 41 0A 00 00 00 00 00 00 00 01 00 01 03"),
        ["my rating"] = (() => new GetMyRatingResponse { Score = -1 }, Wire.Read<GetMyRatingResponse>, "01 00 FF FF FF FF FF FF FF FF"),
    };

    public static TheoryData<string> ResponseNames => new(Responses.Keys);

    [Theory]
    [MemberData(nameof(ResponseNames))]
    public void Responses_are_code_message_then_body(string name)
    {
        var (make, read, body) = Responses[name];
        // A result code of zero and an empty message; only with this code does a body follow.
        var hex = Join("00 00", body);

        Assert.Equal(hex, Wire.Serialized(make()));
        Assert.Equal(hex, Wire.Serialized(read(hex)));
    }

    /// <summary>
    /// These records have no presence flag, so null and empty look the same on the wire: a response
    /// without a board is written as zeros, and the same zeros read back as a board with an empty
    /// list.
    /// </summary>
    [Fact]
    public void Whole_records_are_never_absent_after_reading()
    {
        Assert.Empty(Wire.Read<GetLeaderBoardResponse>("00 00 01 00 01 00 01 00 01 00").WorldLeaderBoard!.TopEntries!);
        Assert.Equal("00 00 01 00 01 00 01 00 01 00", Wire.Serialized(new GetLeaderBoardResponse()));
        Assert.NotNull(Wire.Read<ClaimLootBoxResponse>(Join("00 00 00 00", $"01 00 01 00 {Zero16} 01 00")).Result);
    }

    /// <summary>
    /// A nonzero code ends the response after its message. 04 02 6E 6F is code 4 and the text "no",
    /// so the other properties keep what the constructor gave them: All for InitializationResponse,
    /// None for BuyResponse.
    /// </summary>
    [Fact]
    public void Failed_responses_carry_no_body_and_keep_constructed_values()
    {
        var init = Wire.Read<InitializationResponse>("04 02 6E 6F");
        Assert.Equal((ResultCode.RequestProcessingError, "no"), (init.ResultCode, init.Message));
        Assert.Equal((SerializationRules.All, (Player?)null, Guid.Empty), (init.SerializationRules, init.Player, init.SessionId));

        var buy = Wire.Read<BuyResponse>("03 00");
        Assert.Equal((SerializationRules.None, (Receipt?)null), (buy.SerializationRules, buy.Receipt));
        // The rule holds for writing as well: the Result that was set is left out.
        Assert.Equal("03 00", Wire.Serialized(new ChangeNameResponse { ResultCode = ResultCode.SendRequestError, Result = ChangeNameResult.Ok }));
    }

    [Theory]
    [InlineData("01 0F")]
    [InlineData("01 11")]
    public void Session_id_must_be_exactly_16_bytes(string length)
    {
        // With a length of 17 the extra zero byte fills the id and 01 04 still reads as the
        // streak, so the input is otherwise well formed and only a check of the length can reject
        // it.
        var hex = Join("00 00 01 00", length, Zero16, "00 01 04");
        Assert.ThrowsAny<Exception>(() => Wire.Read<InitializationResponse>(hex));
    }

    [Fact]
    public void Profile_in_a_response_reads_with_the_player_block_rules()
    {
        var logger = new RecordingLogger();
        // The logger is static and outlives the test, so the finally block has to clear it even
        // when an assertion fails.
        ResponseWithPlayer.Logger = logger;
        try
        {
            // Outer byte says General, but the block was written with ProfileCustomization (avatar 9 only).
            var response = Wire.Read<GetAdRewardResponse>("00 00 02 01 04 01 05 01 01 09");
            // After the header come 02 for the response, 01 for a player present, 04 for the
            // block, 01 05 for the Id and 01 01 09 for the avatar. The block's rules must win,
            // since they tell which sections were really written.
            Assert.Equal(SerializationRules.ProfileCustomization, response.SerializationRules);
            Assert.Equal(9, response.Player!.AvatarId);
            Assert.Contains(logger.Lines, l => l.Contains("GetAdRewardResponse") && l.Contains("General") && l.Contains("ProfileCustomization"));

            var held = new Player { Id = 5, StringId = "me", NickName = "Held" };
            var wallet = held.WalletItems;
            // CopyFrom takes over only the sections named by the rules. With the outer General
            // value, the names missing from this block would have overwritten the held ones.
            held.CopyFrom(response.Player, response.SerializationRules);
            Assert.Equal(("me", "Held", 9), (held.StringId, held.NickName, held.AvatarId));
            // Same instance, not just equal content: the wallet belongs to a section that was not
            // sent.
            Assert.Same(wallet, held.WalletItems);

            // Agreeing bytes change nothing and log nothing.
            var count = logger.Lines.Count;
            var normal = Wire.Read<GetAdRewardResponse>($"00 00 02 01 02 01 05 {DefaultGeneral}");
            Assert.Equal(SerializationRules.General, normal.SerializationRules);
            Assert.Equal(count, logger.Lines.Count);
        }
        finally
        {
            ResponseWithPlayer.Logger = null;
        }
    }

    /// <summary>
    /// The length byte counts chars, which equals the UTF-8 byte count only for ASCII text such as
    /// the endpoint names, and two hex digits hold at most 255.
    /// </summary>
    private static string Text(string value) =>
        Join(value.Length.ToString("X2"), Wire.Hex(Encoding.UTF8.GetBytes(value)));

    /// <summary>
    /// Empty parts are dropped so that a request without a body leaves no trailing space, which
    /// would break the string comparison.
    /// </summary>
    private static string Join(params string[] parts) => string.Join(' ', parts.Where(p => p.Length > 0));
}
