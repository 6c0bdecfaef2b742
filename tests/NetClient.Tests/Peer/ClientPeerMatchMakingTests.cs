/*
 * Joins a room through the loopback match maker and on to the game server, setting the match
 * maker's controls before each join to choose what it answers. The plain case checks the full
 * status path. The failure cases check the error text, the status left behind and that the game
 * server is not contacted. The last two tests send repeated or outdated join infos and check that
 * the peer keeps to the room first announced.
 */
using DevServer.MatchMaker;
using Talvex.Client.Peers;
using Talvex.Messages.MM;
using Talvex.Serialization.Messages;
using S = Talvex.Client.Peers.TalvexClientStatus;

namespace NetClient.Tests.Peer;

/// <summary>Joins through the match maker: the statuses on the way, its refusals and its unordered join infos.</summary>
public sealed class ClientPeerMatchMakingTests : ClientPeerFixture
{
    [Fact]
    public async Task Matchmaking_join_walks_every_status_and_lands_in_the_announced_room()
    {
        var info = await JoinThroughMatchMaker().WaitAsync(Limit);

        // JoiningRoom appears twice: before the game server connection, once the match maker has
        // announced the room, and again after the game server has authorised the peer.
        Assert.Equal(
            [S.ConnectingMatchMaking, S.AuthorizingMatchMaking, S.JoiningMatchMaking, S.OnMatchMaking,
             S.JoiningRoom, S.ConnectingGameServer, S.AuthorizingGameServer, S.JoiningRoom, S.InRoom],
            _listener.Changes);
        Assert.Equal((_servers.GamePort, JoinStatus.RoomIsReady), (info.ServerPort, info.Status));
        Assert.True(_servers.Join.Rooms.Contains(info.RoomId));
    }

    /// <summary>
    /// The last member has no arm of its own in the switch below and is covered by the default one,
    /// so a new member needs its own arm or it will be tested as a bad endpoint.
    /// </summary>
    public enum MatchMakerFault
    {
        AuthorizationRefused,
        EnterRefused,
        EnterErrorCode,
        ErrorResponse,
        MatchmakingFailed,
        NoGameServerEndpoint,
    }

    /// <summary>
    /// The status stays at the failing step, except that an error response sets ErrorReceived. A
    /// failed matchmaking also has its own text without the "Client disconnected" prefix.
    /// </summary>
    [Theory]
    [InlineData(MatchMakerFault.AuthorizationRefused, S.AuthorizingMatchMaking, "Client disconnected: AuthorizationResponse error: NotAuthorized")]
    [InlineData(MatchMakerFault.EnterRefused, S.JoiningMatchMaking, "Client disconnected: EnterMatchMakingResponse error: RequestProcessingError")]
    [InlineData(MatchMakerFault.EnterErrorCode, S.JoiningMatchMaking, "Client disconnected: EnterMatchMakingResponse error code: GeneralError")]
    [InlineData(MatchMakerFault.ErrorResponse, S.ErrorReceived, "Client disconnected: NotAuthorized")]
    [InlineData(MatchMakerFault.MatchmakingFailed, S.OnMatchMaking, "Matchmaking failed")]
    [InlineData(MatchMakerFault.NoGameServerEndpoint, S.OnMatchMaking, "Client disconnected: JoinInfo error: no game server endpoint ('':0)")]
    public async Task Match_maker_failures_end_the_join_with_their_text(MatchMakerFault fault, S status, string error)
    {
        var controls = _servers.MatchMaker.Controls;
        // The switch only selects the setup; the call below applies it before the join starts.
        Action arrange = fault switch
        {
            MatchMakerFault.AuthorizationRefused => () => _servers.MatchMaker.Server.Script.AuthorizationResult = ResultCode.NotAuthorized,
            MatchMakerFault.EnterRefused => () => controls.EnterResult = ResultCode.RequestProcessingError,
            MatchMakerFault.EnterErrorCode => () => controls.EnterErrorCode = MatchMakingErrorCode.GeneralError,
            MatchMakerFault.ErrorResponse => () => controls.ErrorResponse = ResultCode.NotAuthorized,
            MatchMakerFault.MatchmakingFailed => () => controls.Outcome = MatchOutcome.Failed,
            _ => () => controls.Outcome = MatchOutcome.BadEndpoint,
        };
        arrange();

        var failure = await Assert.ThrowsAsync<TalvexClientException>(() => JoinThroughMatchMaker().WaitAsync(Limit));

        Assert.Equal(error, failure.Message);
        Assert.Equal(status, _peer.GetStatus());
        Assert.Empty(_servers.GameServer.Sessions);
        // Although most of these texts say "Client disconnected", the match maker session is still
        // connected after the failure.
        Assert.True(_servers.MatchMaker.Server.Sessions.Single().IsConnected);
    }

    [Fact]
    public async Task A_repeated_room_is_ready_opens_one_game_server_connection()
    {
        var connections = 0;
        // Counts connections as the server reports them. The handler may run on another thread,
        // hence the interlocked increment and the volatile read below.
        _servers.GameServer.SessionConnected += _ => Interlocked.Increment(ref connections);
        _servers.MatchMaker.Controls.RoomIsReadyRepeats = 2;

        await JoinThroughMatchMaker().WaitAsync(Limit);
        // Holds the window open for the repeated "room is ready" answers to arrive: a second connection would show.
        await Task.Delay(300);

        Assert.Equal(1, Volatile.Read(ref connections));
        Assert.Equal(S.InRoom, _peer.GetStatus());
    }

    [Fact]
    public async Task A_stale_on_matchmaking_after_room_is_ready_keeps_the_announced_room()
    {
        // The match maker sends an OnMatchmaking info after the one that announced the room; the
        // peer must not let it replace the announcement.
        _servers.MatchMaker.Controls.Outcome = MatchOutcome.LateOnMatchmaking;

        var info = await JoinThroughMatchMaker().WaitAsync(Limit);

        Assert.Equal(JoinStatus.RoomIsReady, info.Status);
        Assert.True(_servers.Join.Rooms.Contains(info.RoomId));
        Assert.Equal(S.InRoom, _peer.GetStatus());
        // The peer's stored join info is checked as well as the returned one, since the late
        // message could overwrite it after the join has completed.
        Assert.Equal(JoinStatus.RoomIsReady, _peer.JoinInfo!.Status);
    }
}
