/*
 * Drives the menu backend over loopback HTTP and checks what it serves, refuses and stores.
 * MenuClient signs a guest in and then stamps the session id on each binary request. The tests mix
 * two routes: requests through the client, and direct calls on the backend that set scores,
 * wallets and characters or read the stored player. Each test gets a backend whose state file lies
 * in a temporary folder of its own; restart tests dispose that backend and start another on the
 * same path.
 */
using System.Net.Http.Headers;
using DevServer.Backend;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace DevServer.Tests.Backend;

/// <summary>A guest's session against a local backend over 127.0.0.1.</summary>
internal sealed class MenuClient(LocalBackend backend, string guestId) : IDisposable
{
    /// <summary>
    /// Shared by every client and by posts that overlap, so a replacement must cope with concurrent
    /// calls.
    /// </summary>
    private static readonly BinarySerializer Serializer = new();
    private readonly HttpClient _http = new();

    public string GuestId { get; } = guestId;

    /// <summary>
    /// Stays Guid.Empty until SignIn stores the id the server gave; posts made before that carry
    /// the empty id.
    /// </summary>
    public Guid SessionId { get; private set; }

    /// <summary>
    /// A snapshot taken at sign-in and null before it. Later posts don't refresh it, so tests read
    /// current state from a response or from FindPlayer.
    /// </summary>
    public Player Player { get; private set; } = null!;

    /// <summary>
    /// Signs in with two posts: the first fetches a token, the second trades it and the guest id
    /// for a session and a player. A refused initialization fails the calling test at once. The
    /// caller owns the returned client and must dispose it.
    /// </summary>
    public static async Task<MenuClient> SignIn(LocalBackend backend, string guestId)
    {
        var client = new MenuClient(backend, guestId);
        var token = await client.Post<GetAuthTokenResponse>(new GetAuthTokenRequest());
        var init = await client.Post<InitializationResponse>(new InitializationRequest { AuthToken = token.AuthToken, GuestId = guestId });
        Assert.Equal(ResultCode.OK, init.ResultCode);
        client.SessionId = init.SessionId;
        client.Player = init.Player!;
        return client;
    }

    /// <summary>
    /// Overwrites the request's session id, serializes the request and posts it to the path named
    /// by its EndPoint. The compiler doesn't check that T belongs to the request, so the caller
    /// must name the matching response type. The HTTP status isn't looked at; a refusal shows in
    /// the ResultCode of the decoded body.
    /// </summary>
    public async Task<T> Post<T>(HttpRequestBase request) where T : HttpResponseBase, new()
    {
        request.SessionId = SessionId;
        using var body = new ByteArrayContent(Serializer.Serialize(request));
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var answer = await _http.PostAsync($"{backend.BaseUrl}/{request.EndPoint}", body);
        return Serializer.DeserializeAs<T>(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The storage is a message within a message: the response is decoded first, then its payload
    /// is decompressed and decoded on its own. Each call fetches again, so comparing two calls
    /// shows an edit made between them.
    /// </summary>
    public async Task<DataStorage> Storage()
    {
        var response = await Post<GetStorageHttpResponse>(new GetStorageHttpRequest());
        return Serializer.DeserializeAs<DataStorage>(CompressHelper.Decompress(response.SerializedAndCompressedStorage!));
    }

    public void Dispose() => _http.Dispose();
}

public sealed class MenuBackendTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name keeps one
    /// case's state away from another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "menu-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because restart tests put a second backend here; DisposeAsync then stops
    /// whichever is current.
    /// </summary>
    private LocalBackend _backend = null!;
    /// <summary>
    /// Receives the state file's messages across all starts within one test.
    /// </summary>
    private readonly List<string> _log = [];

    private string StatePath => Path.Combine(_folder, PlayerStateFile.FileName);

    public async Task InitializeAsync() => _backend = await Start();

    public async Task DisposeAsync()
    {
        // The backend stops before its folder is deleted, since it keeps files there.
        // Directory.Delete throws on a missing folder, hence the check.
        await _backend.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Calling this again plays a restart, because the path stays the same. The earlier backend
    /// must be disposed first: a state file admits one backend at a time.
    /// </summary>
    private async Task<LocalBackend> Start()
    {
        var backend = await LocalBackend.StartAsync(stateFile: new PlayerStateFile(StatePath, _log.Add));
        return backend;
    }

    [Fact]
    public async Task The_seed_holds_the_catalogue_currencies_and_menu_parameters_and_a_new_account_owns_the_start()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        var storage = await client.Storage();

        Assert.InRange(storage.Characters!.Count, 18, 24);
        Assert.Equal(0, storage.Characters[1]!.BalanceToClaim);
        // Equal counts before and after Distinct mean that no two characters share a claim
        // threshold.
        Assert.Equal(storage.Characters.Count, storage.Characters.Select(c => c.BalanceToClaim).Distinct().Count());
        // The indexer goes by id, not by position: 3 has no entry and gives null, while 7 finds
        // the currency whose id is 7.
        Assert.Null(storage.Currencies![3]);
        Assert.Equal((1, 2, 7), (storage.Currencies[1]!.Id, storage.Currencies[2]!.Id, storage.Currencies[7]!.Id));
        Assert.All(storage.Characters, c => Assert.Single(storage.Currencies, x => x.RelatedObjectId == c.Id));
        Assert.False(storage.GetParameterValue<bool>("UberServer"));
        var debt = storage.GetParameterValue<long>("DefaultCurrency2Value");
        // Currency 2 holds a debt that is paid down. Starting it above the highest threshold
        // leaves room to pay enough for any character.
        Assert.True(debt > storage.Characters.Max(c => c.BalanceToClaim));
        Assert.True(storage.GetParameterValue<long>("WalletCapacity") > 0);
        Assert.True(storage.GetParameterValue<bool>("IsLeaderBoardOn"));

        Assert.Equal([1], client.Player.Characters.Select(c => c.CharacterId));
        // The comparison is ordered, so it pins the sequence of wallet entries as well as their
        // amounts: the starting soft currency, the whole debt, and nothing of currency 7.
        Assert.Equal([(1, 1, LocalBackend.StartingSoftCurrency), (2, 2, debt), (7, 7, 0L)],
            client.Player.WalletItems.Select(w => (w.Id, w.CurrencyId, w.Quantity)));
    }

    /// <summary>
    /// The same session fetches before and after the edit, which shows that a signed-in client gets
    /// the new storage without signing in again. The version returned by EditStorage must be the
    /// one that the second fetch carries.
    /// </summary>
    [Fact]
    public async Task An_edited_storage_is_served_under_a_new_version_with_the_rest_kept()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-edit");
        var before = await client.Storage();

        // Single throws if the parameter is missing or present twice, so the edit can't silently
        // miss its target.
        var version = _backend.EditStorage(s => s.Parameters!.Single(p => p.Name == "UberServer").BoolValue = true);

        var after = await client.Storage();
        Assert.True(after.GetParameterValue<bool>("UberServer"));
        Assert.Equal(version, after.DatabaseVersion);
        Assert.NotEqual(before.DatabaseVersion, after.DatabaseVersion);
        Assert.Equal(before.Characters!.Count, after.Characters!.Count);
        Assert.Equal(before.GetParameterValue<long>("WalletCapacity"), after.GetParameterValue<long>("WalletCapacity"));
    }

    /// <summary>
    /// A refused name is still an OK response; the verdict travels in Result. Fresh_Name passes, so
    /// the underscore isn't what gets bot_Sneaky refused. TAKENNAME differs from the taken name
    /// only in case, and ace1 is a duplicate though no guest here took it. U+202E is an invisible
    /// character that reverses the text direction.
    /// </summary>
    [Theory]
    [InlineData("abc", ChangeNameResult.TooShort)]
    [InlineData("a_name_that_is_far_too_long", ChangeNameResult.TooLong)]
    [InlineData("bot_Sneaky", ChangeNameResult.IllegalCharacters)]
    [InlineData("Has Space", ChangeNameResult.IllegalCharacters)]
    [InlineData("Tab\tName", ChangeNameResult.IllegalCharacters)]
    [InlineData("Rtl\u202Ename", ChangeNameResult.IllegalCharacters)]
    [InlineData("TAKENNAME", ChangeNameResult.DuplicateName)]
    [InlineData("ace1", ChangeNameResult.DuplicateName)]
    [InlineData("Fresh_Name", ChangeNameResult.Ok)]
    public async Task A_rename_gets_a_verdict_in_an_ok_response_and_only_ok_stores(string name, ChangeNameResult expected)
    {
        // Another guest must take the name first, or the TAKENNAME row would have nothing to clash
        // with.
        using var other = await MenuClient.SignIn(_backend, "guest-other");
        Assert.Equal(ChangeNameResult.Ok, (await other.Post<ChangeNameResponse>(new ChangeNameRequest("TakenName"))).Result);
        using var client = await MenuClient.SignIn(_backend, "guest-a");

        var response = await client.Post<ChangeNameResponse>(new ChangeNameRequest(name));

        Assert.Equal((ResultCode.OK, expected), (response.ResultCode, response.Result));
        var stored = _backend.FindPlayer("guest-a")!.NickName;
        if (expected == ChangeNameResult.Ok)
        {
            Assert.Equal((SerializationRules.General, name), (response.SerializationRules, response.Player!.NickName));
            Assert.Equal(name, stored);
        }
        else
        {
            Assert.Null(response.Player);
            // The client still holds the name from sign-in, so equality shows that the refused
            // rename left the stored name alone.
            Assert.Equal(client.Player.NickName, stored);
        }
    }

    /// <summary>
    /// Names are compared without regard to case, so MYNAME would clash with the caller's own
    /// MyName unless the duplicate check passes over the caller's account.
    /// </summary>
    [Fact]
    public async Task Keeping_ones_own_name_in_another_case_is_no_duplicate()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        await client.Post<ChangeNameResponse>(new ChangeNameRequest("MyName"));
        Assert.Equal(ChangeNameResult.Ok, (await client.Post<ChangeNameResponse>(new ChangeNameRequest("MYNAME"))).Result);
    }

    /// <summary>
    /// An expectedPlace of -1 means that the test looks the place up on the backend's board; only
    /// the first row fixes it in advance.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1)]       // first: the neighbours are cut at the top
    [InlineData(5_000, -1)]          // inside the top 10
    [InlineData(0, -1)]              // last place: cut at the bottom
    public async Task The_board_holds_the_top_ten_and_two_neighbours_each_side(long score, int expectedPlace)
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        _backend.SetScore("guest-a", score);
        var board = _backend.Board();
        // FindIndex counts from 0 and the places from 1, hence the added 1.
        var place = expectedPlace > 0 ? expectedPlace : board.ToList().FindIndex(r => r.PlayerId == client.Player.StringId) + 1;

        var response = await client.Post<GetLeaderBoardResponse>(new GetLeaderBoardRequest());
        var info = response.WorldLeaderBoard!;

        Assert.Equal(place, info.PlayerPosition);
        Assert.Equal(board.Take(10).Select(r => r.PlayerId), info.TopEntries!.Select(e => e.PlayerId));
        // The window is clipped to the board. Place 1 gives first = max(1, -1) = 1 and last = 3,
        // so three rows; the last place also keeps three, and a place well inside keeps five. The
        // player's own row is among them.
        var first = Math.Max(1, place - 2);
        var last = Math.Min(board.Count, place + 2);
        Assert.Equal(board.Skip(first - 1).Take(last - first + 1).Select(r => r.PlayerId), info.NeighbourEntries!.Select(e => e.PlayerId));
        Assert.Contains(info.NeighbourEntries!, e => e.PlayerId == client.Player.StringId);
        // Zipping the list with itself shifted by one pairs each row with the next; equal scores
        // are allowed.
        Assert.True(info.TopEntries!.Zip(info.TopEntries!.Skip(1)).All(p => p.First.Score >= p.Second.Score));

        var rating = await client.Post<GetMyRatingResponse>(new GetMyRatingRequest());
        // The leader board counts places from 1 and the rating from 0, hence place - 1.
        Assert.Equal((ResultCode.OK, place - 1, score), (rating.ResultCode, rating.ZeroBasedPlace, rating.Score));
    }

    /// <summary>
    /// The two requests treat an unranked player differently. The board still answers with its ten
    /// top rows and uses 0, which no ranked player can have, as the place; the rating request is
    /// refused with a message.
    /// </summary>
    [Fact]
    public async Task An_unranked_player_has_place_zero_no_neighbours_and_a_refused_rating()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        _backend.SetScore("guest-a", 10, ranked: false);

        var info = (await client.Post<GetLeaderBoardResponse>(new GetLeaderBoardRequest())).WorldLeaderBoard!;
        var rating = await client.Post<GetMyRatingResponse>(new GetMyRatingRequest());

        Assert.Equal((0, 0, 10), (info.PlayerPosition, info.NeighbourEntries!.Count, info.TopEntries!.Count));
        Assert.NotEqual(ResultCode.OK, rating.ResultCode);
        Assert.Equal(LocalBackend.NotRankedMessage, rating.Message);
    }

    [Fact]
    public async Task A_place_57_comes_with_rows_55_to_59()
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        var bots = MenuSeed.Default.BoardRows();
        // Index 56 is the 57th seeded row, so one point more than its score takes place 57 and
        // pushes that bot to 58.
        _backend.SetScore("guest-a", bots[56].Score + 1); // behind the first 56 bots, ahead of the rest

        var info = (await client.Post<GetLeaderBoardResponse>(new GetLeaderBoardRequest())).WorldLeaderBoard!;

        Assert.Equal(57, info.PlayerPosition);
        Assert.Equal(5, info.NeighbourEntries!.Count);
        // Rows 55 to 59 put place 57 in the middle, at index 2.
        Assert.Equal(client.Player.StringId, info.NeighbourEntries[2].PlayerId);
    }

    /// <summary>
    /// In paidOrThreshold, -1 stands for the character's own threshold, read from the storage at
    /// run time; other values are amounts paid.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]       // nothing paid
    [InlineData(2, -1, true)]       // exactly the threshold paid
    [InlineData(1, 100_000, false)] // already owned
    [InlineData(999, 100_000, false)] // not in the catalogue
    public async Task A_claim_needs_a_catalogue_character_not_owned_and_its_threshold_paid(int characterId, long paidOrThreshold, bool ok)
    {
        using var client = await MenuClient.SignIn(_backend, "guest-a");
        var storage = await client.Storage();
        var debt = storage.GetParameterValue<long>("DefaultCurrency2Value");
        // Payment shows as a fall in currency 2, so paying p leaves debt - p in the wallet. The
        // cap at debt keeps the 100,000 rows from pushing the balance below zero.
        var paid = paidOrThreshold < 0 ? storage.Characters![characterId]!.BalanceToClaim : Math.Min(paidOrThreshold, debt);
        _backend.SetWallet("guest-a", 2, debt - paid);

        var response = await client.Post<ClaimCharacterResponse>(new ClaimCharacterRequest(characterId));

        Assert.Equal(ok, response.ResultCode == ResultCode.OK);
        if (ok)
        {
            Assert.Equal(SerializationRules.All, response.SerializationRules);
            Assert.Equal([1, characterId], response.Player!.Characters.Select(c => c.CharacterId));
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(response.Message));
            // A refusal must leave the stored account with character 1 alone, so this reads the
            // backend and not the response.
            Assert.Equal([1], _backend.FindPlayer("guest-a")!.Characters.Select(c => c.CharacterId));
        }
    }

    [Fact]
    public async Task Menu_requests_without_a_session_are_not_authorised()
    {
        // The constructor is called directly, skipping SignIn, so the request goes out with an
        // empty session id.
        using var client = new MenuClient(_backend, "nobody");
        var response = await client.Post<GetLeaderBoardResponse>(new GetLeaderBoardRequest());
        Assert.Equal(ResultCode.NotAuthorized, response.ResultCode);
    }

    [Fact]
    public async Task A_restart_keeps_name_wallet_characters_and_score()
    {
        using (var client = await MenuClient.SignIn(_backend, "guest-a"))
        {
            await client.Post<ChangeNameResponse>(new ChangeNameRequest("Keeper"));
            _backend.SetWallet("guest-a", 1, 777);
            _backend.SetCharacters("guest-a", 1, 4);
            _backend.SetScore("guest-a", 4321);
        }
        // The backend stops before its successor starts, so the new one can know the guest only
        // from the state file.
        await _backend.DisposeAsync();
        _backend = await Start();

        using var again = await MenuClient.SignIn(_backend, "guest-a");
        Assert.Equal("Keeper", again.Player.NickName);
        Assert.Equal(777, again.Player.WalletItems[1]!.Quantity);
        Assert.Equal([1, 4], again.Player.Characters.Select(c => c.CharacterId));
        Assert.Equal(4321, (await again.Post<GetMyRatingResponse>(new GetMyRatingRequest())).Score);
        using var second = await MenuClient.SignIn(_backend, "guest-b");
        // New player ids must go on from the stored ones; if numbering began again after a
        // restart, guest-b could receive guest-a's id.
        Assert.NotEqual(again.Player.StringId, second.Player.StringId);
        Assert.False(File.Exists(StatePath + ".tmp"));
    }

    [Fact]
    public async Task A_corrupt_state_file_is_kept_aside_and_a_fresh_state_starts()
    {
        // Creates an account in the first backend, so the count of 0 further down shows that
        // nothing of it was carried over.
        using (await MenuClient.SignIn(_backend, "guest-a")) { }
        await _backend.DisposeAsync();
        // Written while no backend runs, so no save can replace the broken text before the next
        // start reads it.
        await File.WriteAllTextAsync(StatePath, "{ not json");

        _backend = await Start();

        Assert.Equal(0, _backend.AccountCount);
        var aside = Assert.Single(Directory.GetFiles(_folder, PlayerStateFile.FileName + PlayerStateFile.KeptAsideInfix + "*"));
        Assert.Equal("{ not json", await File.ReadAllTextAsync(aside));
        // The log covers both starts, so a single line also shows that the first, sound start
        // reported nothing.
        var line = Assert.Single(_log);
        Assert.Contains(StatePath, line);
        Assert.Contains(aside, line);
        using var fresh = await MenuClient.SignIn(_backend, "guest-a");
        Assert.Equal(1, _backend.AccountCount);
    }

    /// <summary>
    /// Repeats the expected choice of root: XDG_DATA_HOME when it is set and not empty, otherwise
    /// .local/share under the user's profile. It reads the real environment, so the branch taken
    /// depends on the machine.
    /// </summary>
    [Fact]
    public void The_default_state_file_is_in_the_user_data_folder()
    {
        var path = PlayerStateFile.DefaultPath();
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(data) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : data;
        Assert.StartsWith(root, path);
        Assert.EndsWith(PlayerStateFile.FileName, path);
    }
}
