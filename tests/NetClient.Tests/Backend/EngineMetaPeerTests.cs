/*
 * Tests the connect sequence and the handling of responses in the meta peer against a local
 * backend. Each test gets a fresh BackendSession, sets faults or handlers on its backend, calls
 * Connect or SendRequest, and then compares the request log, analytics lines, preferences and held
 * player. Connect asks for a token, checks the storage version, downloads the storage if needed
 * and initialises the session. Later responses may carry a player, which is merged into the held
 * one by the rules sent with it.
 */
using Code.Network;
using DevServer.Backend;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Backend;

public sealed class EngineMetaPeerTests : IAsyncLifetime
{
    /// <summary>
    /// The order is part of the check, since the request log is compared as a sequence. The third
    /// entry, the storage download, drops out when the versions match.
    /// </summary>
    private static readonly string[] FullStart =
        [LocalBackend.AuthTokenEndpoint, LocalBackend.StorageVersionEndpoint, LocalBackend.StorageEndpoint, LocalBackend.InitializationEndpoint];

    private BackendSession _s = null!;

    /// <summary>
    /// xUnit creates a new class instance for each test case and awaits this first, so accounts,
    /// preferences and logs do not leak between cases.
    /// </summary>
    public async Task InitializeAsync() => _s = await BackendSession.StartAsync();

    public async Task DisposeAsync() => await _s.DisposeAsync();

    [Fact]
    public async Task Connect_runs_the_steps_in_order_and_opens_the_session()
    {
        var statuses = new List<StorageContainerStatus>();
        // Subscribed before Connect, since the status changes happen during that call and would
        // otherwise be missed.
        _s.Peer.OnStorageStatusChanged += statuses.Add;

        await _s.Peer.Connect();

        Assert.Equal(FullStart, _s.Backend.RequestLog);
        Assert.Equal(
            ["step 8_Auth_token_receiving", "step 9_Storage_setup", "step 10_Initialization_request",
             "event login success=True,service=guest defaults=True buffer=False"],
            _s.Analytics.Calls);
        Assert.Equal([StorageContainerStatus.CheckingUpdates, StorageContainerStatus.Updated], statuses);
        Assert.True(_s.Storage.IsReadyForRequests());
        Assert.Equal(_s.Backend.DatabaseVersion, _s.Storage.GetStorage()!.DatabaseVersion);

        var player = _s.Players.Player!;
        Assert.NotEqual(Guid.Empty, _s.Session.SessionId);
        Assert.Equal(player.GuestId, _s.Preferences.GetString(EngineMetaPeer.GuestIdKey));
        // 36 is the length of a Guid in its usual text form: 32 hex digits and 4 hyphens.
        Assert.Equal(36, player.GuestId.Length);
        Assert.Equal(player.StringId, _s.Analytics.Defaults["profile_id"]);
        Assert.Equal(LocalBackend.StartingSoftCurrency, _s.Analytics.Defaults["soft_currency_balance"]);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _s.Preferences.GetInt(EngineMetaPeer.WIN_STREAK_KEY, -1));
        Assert.NotNull(_s.Peer.LastPlayerUpdateTime);
        Assert.Empty(_s.Logger.Lines);
    }

    [Fact]
    public async Task Unchanged_versions_skip_the_download_and_a_bumped_version_installs_the_new_storage()
    {
        await _s.Peer.Connect();
        var firstStorage = _s.Storage.GetStorage();
        var firstProfile = _s.Players.Player;
        var firstSession = _s.Session.SessionId;
        // Cleared so that the next comparison sees only the requests of the second connect.
        _s.Backend.ClearRequestLog();

        await _s.Peer.Connect();

        Assert.Equal([LocalBackend.AuthTokenEndpoint, LocalBackend.StorageVersionEndpoint, LocalBackend.InitializationEndpoint], _s.Backend.RequestLog);
        // With equal versions no download follows, so the status stays at CheckingUpdates and the
        // storage object is kept. The profile and session id are still replaced, because
        // initialisation runs on each connect.
        Assert.Equal(StorageContainerStatus.CheckingUpdates, _s.Storage.Status);
        Assert.Same(firstStorage, _s.Storage.GetStorage());
        Assert.NotSame(firstProfile, _s.Players.Player);
        Assert.NotEqual(firstSession, _s.Session.SessionId);

        var bumped = _s.Backend.BumpVersion();
        _s.Backend.ClearRequestLog();
        await _s.Peer.Connect();

        Assert.Equal(FullStart, _s.Backend.RequestLog);
        Assert.Equal(StorageContainerStatus.Updated, _s.Storage.Status);
        Assert.NotSame(firstStorage, _s.Storage.GetStorage());
        Assert.Equal(bumped, _s.Storage.GetStorage()!.DatabaseVersion);
    }

    [Fact]
    public async Task Guest_id_survives_a_restart_of_the_session()
    {
        await _s.Peer.Connect();
        var first = _s.Players.Player!;

        // The new factory shares the preferences with the old one, and the guest id stored there
        // lets the backend find the same account. A lost id would raise AccountCount to 2.
        _s.Factory.Destroy();
        _s.NewFactory();
        await _s.Peer.Connect();

        Assert.Equal(1, _s.Backend.AccountCount);
        Assert.Equal(first.StringId, _s.Players.Player!.StringId);
        Assert.Equal(first.GuestId, _s.Preferences.GetString(EngineMetaPeer.GuestIdKey));
    }

    [Fact]
    public async Task A_profile_without_its_general_section_keeps_the_stored_guest_id()
    {
        await _s.Peer.Connect();
        var guestId = _s.Preferences.GetString(EngineMetaPeer.GuestIdKey);
        // The next initialisation sends a profile without its general section, to which the guest
        // id belongs. If that gap overwrote the stored id, the connect after the restart would
        // open a second account.
        _s.Backend.InitializationRules = SerializationRules.ProfileCustomization;

        await _s.Peer.Connect();
        _s.Factory.Destroy();
        _s.NewFactory();
        _s.Backend.ResetFaults();
        await _s.Peer.Connect();

        Assert.Equal(guestId, _s.Preferences.GetString(EngineMetaPeer.GuestIdKey));
        Assert.Equal(1, _s.Backend.AccountCount);
    }

    [Theory]
    [InlineData(LocalBackend.AuthTokenEndpoint, "AuthToken get error: nope", "error 8_Auth_token_receiving: nope")]
    [InlineData(LocalBackend.InitializationEndpoint, "Initialization error: nope", "error 10_Initialization_request: nope")]
    public async Task Refused_steps_fail_the_connect_with_their_texts(string endpoint, string error, string progressError)
    {
        _s.Backend.Faults(endpoint).ForcedResultCode = (byte)ResultCode.NotAuthorized;
        _s.Backend.Faults(endpoint).ForcedMessage = "nope";

        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => _s.Peer.Connect());

        Assert.Equal(error, thrown.Message);
        Assert.Contains(progressError, _s.Analytics.Calls);
        // Only the initialisation case expects a failed login event; for a refused token the
        // progress error alone is checked.
        if (endpoint == LocalBackend.InitializationEndpoint)
            Assert.Contains("event login success=False,service=guest defaults=True buffer=False", _s.Analytics.Calls);
        // A refused step must leave no player, session id or guest id behind, whichever of the two
        // steps it was.
        Assert.Null(_s.Players.Player);
        Assert.Equal(Guid.Empty, _s.Session.SessionId);
        Assert.False(_s.Preferences.HasKey(EngineMetaPeer.GuestIdKey));
    }

    [Fact]
    public async Task A_backend_slower_than_two_seconds_fails_the_step_at_the_limit()
    {
        var faults = _s.Backend.Faults(LocalBackend.AuthTokenEndpoint);
        faults.Delay = TimeSpan.FromSeconds(30);

        // Not awaited yet, because the call can only reach its limit when the test moves the
        // clock.
        var connect = _s.Peer.Connect();
        // Waits until the backend has the request, so the clock is not moved before the call is
        // under way.
        await Eventually.UntilAsync(() => faults.Hits == 1);
        _s.Clock.Advance(TimeSpan.FromMilliseconds(1999));
        // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
        await Task.Delay(20);
        Assert.False(connect.IsCompleted);
        // 1999 ms plus this 1 ms reaches the limit of exactly 2000 ms.
        _s.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => connect);

        Assert.Equal("AuthToken get error: No response from '" + _s.Backend.BaseUrl + "/Region/GetAuthToken' within 2000 ms", thrown.Message);
    }

    [Fact]
    public async Task An_ok_initialisation_without_a_player_fails_with_a_clear_message()
    {
        _s.Backend.OmitPlayer = true;

        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => _s.Peer.Connect());

        Assert.Equal("Initialization error: the response carries no player", thrown.Message);
        Assert.Null(_s.Players.Player);
    }

    [Fact]
    public async Task Without_a_route_the_connect_fails()
    {
        _s.Routes.Route = null;

        var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => _s.Peer.Connect());

        Assert.Equal("_route is null", thrown.Message);
    }

    [Fact]
    public async Task Requests_carry_the_session_id_once_initialised()
    {
        _s.Backend.MapSessionPost<GetAdRewardRequest, GetAdRewardResponse>("Main/GetAdReward", (_, _) => new GetAdRewardResponse());

        // Before Connect there is no session, and the refusal comes back as a result code and
        // message, not as an exception.
        var before = await _s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());
        await _s.Peer.Connect();
        var after = await _s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());

        Assert.Equal((ResultCode.NotAuthorized, LocalBackend.NotAuthorizedMessage), (before.ResultCode, before.Message));
        Assert.Equal(ResultCode.OK, after.ResultCode);
    }

    /// <summary>
    /// The response always offers nick "Renamed", 777 coins and avatar 42. General takes the nick
    /// and coins and leaves avatar 5; ProfileCustomization takes only the avatar, so the coins stay
    /// at 100; All takes the three. A null nick stands for the name held before the request.
    /// </summary>
    [Theory]
    [InlineData(SerializationRules.General, "Renamed", 777L, 5)]
    [InlineData(SerializationRules.ProfileCustomization, null, 100L, 42)]
    [InlineData(SerializationRules.All, "Renamed", 777L, 42)]
    public async Task Profile_bearing_responses_merge_by_their_rules(SerializationRules rules, string? nick, long coins, int avatar)
    {
        _s.Backend.MapSessionPost<GetAdRewardRequest, GetAdRewardResponse>("Main/GetAdReward", (account, _) =>
        {
            var partial = new Player { Id = account.Player.Id, StringId = account.Player.StringId, NickName = "Renamed", AvatarId = 42, GuestId = account.Player.GuestId };
            partial.WalletItems.Add(new PlayerWalletItem { Id = 1, CurrencyId = 1, Quantity = 777 });
            return new GetAdRewardResponse { Player = partial, SerializationRules = rules };
        });
        await _s.Peer.Connect();
        var held = _s.Players.Player!;
        // Set locally to differ from the 42 in the response, so the avatar shows whether that
        // section was merged.
        held.AvatarId = 5;
        var originalNick = held.NickName;
        // Connect has already set this time. Clearing it makes the later check prove that the
        // merge sets it again.
        _s.Peer.LastPlayerUpdateTime = null;

        var response = await _s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());

        Assert.True(response.Success);
        // The merge writes into the existing player object, so references taken earlier stay
        // valid.
        Assert.Same(held, _s.Players.Player);
        Assert.Equal(nick ?? originalNick, held.NickName);
        Assert.Equal(coins, held.WalletItems[1]!.Quantity);
        Assert.Equal(avatar, held.AvatarId);
        Assert.NotNull(_s.Peer.LastPlayerUpdateTime);
        Assert.Empty(_s.Logger.Lines);
    }

    [Fact]
    public async Task Profile_is_left_alone_while_the_storage_is_not_ready_and_failed_responses_never_merge()
    {
        _s.Backend.MapSessionPost<GetAdRewardRequest, GetAdRewardResponse>("Main/GetAdReward", (account, _) =>
            new GetAdRewardResponse { Player = new Player { Id = account.Player.Id, NickName = "Changed" }, SerializationRules = SerializationRules.General });
        // The failed download does not fail Connect: a player is still stored, but the storage is
        // not ready, which blocks merging.
        _s.Backend.Faults(LocalBackend.StorageEndpoint).Http500 = true;
        await _s.Peer.Connect();
        var held = _s.Players.Player!;
        var nick = held.NickName;
        var sets = _s.Players.Sets;

        await _s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());
        // Set after the first reward request, so that one succeeds and is stopped by the storage,
        // while the second is stopped by its own result code.
        _s.Backend.Faults("Main/GetAdReward").ForcedResultCode = (byte)ResultCode.RequestProcessingError;
        var failed = await _s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());
        await _s.Peer.SendRequest<GetAuthTokenResponse>(new GetAuthTokenRequest());

        Assert.False(failed.Success);
        Assert.Equal(nick, held.NickName);
        Assert.Equal(sets, _s.Players.Sets);
        // One line for the initialisation, one for the first reward response; none for the failed one or the token.
        Assert.Equal(2, _s.Logger.Count(EngineMetaPeer.StorageNotReadyMessage));
    }
}
