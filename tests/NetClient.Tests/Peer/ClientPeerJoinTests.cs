/*
 * Drives a client peer through joins against loopback servers and checks its status, its callbacks
 * and how the join task ends. Most tests go straight to the game server; one also closes the match
 * maker during a join. Server scripts withhold, delay or refuse answers to stop a join at a chosen
 * step, and the tests poll the peer's status to know that the step is reached. Time limits run on
 * a manual clock where a test must hit them exactly. Server closes, the client's own disconnect
 * and disposal are covered too.
 */
using System.Runtime.CompilerServices;
using DevServer.MatchMaker;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Messages.MM;
using Talvex.Serialization.Messages;
using static NetClient.Tests.Peer.LoopbackServers;
using S = Talvex.Client.Peers.TalvexClientStatus;

namespace NetClient.Tests.Peer;

public sealed class ClientPeerJoinTests : ClientPeerFixture
{
    [Fact]
    public async Task Direct_random_room_join_reports_each_step_and_yields_the_room()
    {
        // Before any join the peer is offline and reports 0 for both round trip and ping.
        Assert.Equal((S.Offline, 0, 0), (_peer.GetStatus(), _peer.GetRtt(), _peer.GetPing()));

        var info = await JoinRandomRoom().WaitAsync(Limit);

        Assert.Equal([S.ConnectingGameServer, S.AuthorizingGameServer, S.JoiningRoom, S.InRoom], _listener.Changes);
        Assert.Equal((Host, _servers.GamePort, JoinStatus.RoomIsReady, 1, 1, false),
            (info.ServerIpAddress, info.ServerPort, info.Status, info.CurrentPlayers, info.MaxPlayers, info.JoinToExisting));
        Assert.True(_servers.Join.Rooms.Contains(info.RoomId));
        // The session id the client passed in must be the one the server holds for the connection.
        Assert.Equal(_session, _servers.GameServer.Sessions.Single().SessionId);
    }

    [Fact]
    public async Task Known_room_join_keeps_the_given_room_id()
    {
        // The room exists before the join, so its player count of 1 afterwards shows that the peer
        // entered this room and not a new one.
        var room = _servers.Join.Rooms.Create(Guid.NewGuid());

        var info = await _peer.DirectConnectToGameServer(Host, _servers.GamePort, _session, room.Id, new()).WaitAsync(Limit);

        Assert.Equal(room.Id, info.RoomId);
        Assert.Equal(1, room.Players);
        Assert.Equal(S.InRoom, _peer.GetStatus());
    }

    [Fact]
    public async Task Random_room_answer_without_a_room_id_leaves_the_id_empty()
    {
        // A missing room id does not fail the join; the info just carries an empty Guid.
        _servers.Join.Controls.OmitRoomId = true;

        var info = await JoinRandomRoom().WaitAsync(Limit);

        Assert.Equal(Guid.Empty, info.RoomId);
    }

    /// <summary>
    /// After a refusal the status stays at the step that was refused instead of returning to
    /// Offline.
    /// </summary>
    [Theory]
    [InlineData(true, S.AuthorizingGameServer, "Client disconnected: AuthorizationResponse error: NotAuthorized")]
    [InlineData(false, S.JoiningRoom, "Client disconnected: JoinRoomResponse error: RequestProcessingError")]
    public async Task Game_server_refusal_fails_the_join_with_its_text(bool refuseAuthorization, S status, string error)
    {
        if (refuseAuthorization)
        {
            _servers.GameServer.Script.AuthorizationResult = ResultCode.NotAuthorized;
        }
        else
        {
            _servers.Join.Controls.JoinResult = ResultCode.RequestProcessingError;
        }

        var failure = await Assert.ThrowsAsync<TalvexClientException>(() => JoinRandomRoom().WaitAsync(Limit));

        Assert.Equal(error, failure.Message);
        Assert.Equal(status, _peer.GetStatus());
    }

    [Fact]
    public async Task Join_without_an_answer_is_cancelled_at_its_time_limit_and_stays_where_it_stopped()
    {
        // The clock goes in when the peer is created, so the fixture's peer is disposed and
        // replaced. The fixture later disposes whichever peer the field holds.
        var clock = new ManualClock();
        _peer.Dispose();
        _peer = TestPeers.Create(_logger, _listener, new ManualLimitsFactory(new Talvex.Common.Utils.TaskScheduling.TaskSchedulerFactory(_logger), clock));
        // With this answer withheld the join stops at JoiningRoom, and only the time limit can end
        // it.
        _servers.GameServer.Script.Withhold(false, new Talvex.Messages.RoomFlow.DirectJoinRandomRoomRequest().OperationCode);
        _peer.JoinTimeout = TimeSpan.FromMilliseconds(400);

        var join = JoinRandomRoom();
        // Waits for the join to reach its last step before time moves, so that the advances below
        // count against a join that is waiting.
        await WaitUntil(() => _peer.GetStatus() == S.JoiningRoom);
        clock.Advance(TimeSpan.FromMilliseconds(399));
        // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
        await Task.Delay(20);
        Assert.False(join.IsCompleted);
        // 399 ms plus this 1 ms reaches the limit of 400 exactly: the join must still be pending
        // before it and cancelled after it.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => join.WaitAsync(Limit));

        // The time limit cancels the task but does not reset the status.
        Assert.Equal(S.JoiningRoom, _peer.GetStatus());
    }

    [Fact]
    public async Task Server_close_in_a_room_reports_disconnected_then_goes_offline()
    {
        await JoinRandomRoom().WaitAsync(Limit);
        var heard = new List<string>();
        // Continuations run asynchronously, so the rest of the test does not run inside the peer's
        // disconnect callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _peer.OnDisconnectedFromMmServer = _ => heard.Add("mm");
        _peer.OnDisconnectedFromGameServer = i => heard.Add("game " + i.Reason);
        _peer.OnDisconnected = i =>
        {
            heard.Add("any " + i.Reason);
            done.TrySetResult();
        };

        _servers.GameServer.Sessions.Single().Close();
        await done.Task.WaitAsync(Limit);
        // The callback completes the wait above while the disconnect may still be in progress, so
        // Offline is polled for, not asserted at once.
        await WaitUntil(() => _peer.GetStatus() == S.Offline);

        Assert.Equal(["game PeerLeave", "any PeerLeave"], heard);
        // The last status the listener hears is Disconnected; the move to Offline shows only
        // through GetStatus.
        Assert.Equal(S.Disconnected, _listener.Changes[^1]);
        Assert.Equal(S.InRoom, _listener.Changes[^2]);
    }

    [Fact]
    public async Task A_throwing_disconnect_subscriber_does_not_stop_the_disconnected_report()
    {
        await JoinRandomRoom().WaitAsync(Limit);
        _peer.OnDisconnectedFromGameServer = _ => throw new InvalidOperationException("subscriber");
        _peer.OnDisconnected = _ => throw new InvalidOperationException("subscriber");

        _servers.GameServer.Sessions.Single().Close();
        await WaitUntil(() => _listener.Changes[^1] == S.Disconnected && _peer.GetStatus() == S.Offline);

        // Both subscribers throw and both exceptions are logged, so the first one does not keep
        // the second callback from running.
        Assert.Equal(2, _logger.Count("subscriber"));
    }

    [Theory]
    [InlineData(true, "mm")]
    [InlineData(false, "game")]
    public async Task Server_close_during_a_join_fails_it_with_the_disconnect(bool atMatchMaker, string callback)
    {
        var heard = new List<string>();
        _peer.OnDisconnectedFromMmServer = _ => heard.Add("mm");
        _peer.OnDisconnectedFromGameServer = _ => heard.Add("game");
        // Both servers are set to stall in both cases, but a join only meets the stall on its own
        // path: the match maker never announces a room, or the game server never answers the room
        // request.
        _servers.MatchMaker.Controls.Outcome = MatchOutcome.NeverReady;
        _servers.GameServer.Script.Withhold(false, new Talvex.Messages.RoomFlow.DirectJoinRandomRoomRequest().OperationCode);
        var join = atMatchMaker ? JoinThroughMatchMaker() : JoinRandomRoom();
        var server = atMatchMaker ? _servers.MatchMaker.Server : _servers.GameServer;
        await WaitUntil(() => _peer.GetStatus() is S.OnMatchMaking or S.JoiningRoom);

        server.Sessions.Single().Close();

        var failure = await Assert.ThrowsAsync<TalvexClientException>(() => join.WaitAsync(Limit));
        Assert.Equal("Client disconnected: disconnect reason PeerLeave", failure.Message);
        await WaitUntil(() => _peer.GetStatus() == S.Offline);
        // Only the callback of the server that closed is called, and only once.
        Assert.Equal([callback], heard);
    }

    [Fact]
    public async Task Own_disconnect_in_a_room_is_quiet_for_the_listener()
    {
        await JoinRandomRoom().WaitAsync(Limit);
        var reasons = new List<TalvexDisconnectReason>();
        _peer.OnDisconnected = i => reasons.Add(i.Reason);
        // The join itself has already reported statuses, so the test compares counts from here on.
        var heardBefore = _listener.Changes.Length;

        _peer.Disconnect();
        // Holds the window open for a late status change the listener must not hear.
        await Task.Delay(200);

        Assert.Equal(S.Offline, _peer.GetStatus());
        // The client's own disconnect still calls OnDisconnected with a reason, although the
        // listener hears no status change.
        Assert.Equal([TalvexDisconnectReason.PeerLeave], reasons);
        Assert.Equal(heardBefore, _listener.Changes.Length);
    }

    [Fact]
    public async Task A_join_abandoned_by_disconnect_never_reaches_the_room()
    {
        var clock = new ManualClock();
        _peer.Dispose();
        _peer = TestPeers.Create(_logger, _listener, new ManualLimitsFactory(new Talvex.Common.Utils.TaskScheduling.TaskSchedulerFactory(_logger), clock));
        // This delay is real time while the join limit follows the manual clock, so the late
        // answer can arrive without the limit running out.
        _servers.GameServer.Script.Delay(false, new Talvex.Messages.Authorization.AuthorizationRequest().OperationCode, TimeSpan.FromMilliseconds(300));
        _peer.JoinTimeout = TimeSpan.FromMilliseconds(1500);
        var join = JoinRandomRoom();
        await WaitUntil(() => _peer.GetStatus() == S.AuthorizingGameServer);

        _peer.Disconnect();
        // Past the server's late authorisation answer, which must not move the abandoned join on.
        await Task.Delay(400);
        // Disconnecting does not finish the join task; it stays pending until the clock reaches
        // the 1500 ms limit.
        Assert.False(join.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1500));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => join.WaitAsync(Limit));
        Assert.Equal(S.Offline, _peer.GetStatus());
        Assert.DoesNotContain(S.JoiningRoom, _listener.Changes);
        // Checked on the server too: no room join was counted there, so the late authorisation
        // sent nothing further.
        Assert.Equal(0, _servers.Join.Controls.Joins);
    }

    [Fact]
    public async Task A_disposed_peer_never_connects_again()
    {
        // The fixture disposes this peer again after the test, so a second Dispose has to be
        // harmless.
        _peer.Dispose();

        // Both joins throw in the call itself, before any task is returned, so a plain Throws is
        // enough; the ping is checked as an awaited call.
        Assert.Throws<ObjectDisposedException>(() => { _ = JoinRandomRoom(); });
        Assert.Throws<ObjectDisposedException>(() => { _ = JoinThroughMatchMaker(); });
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _peer.Ping(Host, _servers.GamePort, 500));
        Assert.Empty(_servers.GameServer.Sessions);
        Assert.Empty(_listener.Changes);
    }

    /// <summary>
    /// The compiler fills the second argument with the source text of the condition, so the wait is
    /// labelled without each caller naming it.
    /// </summary>
    internal static Task WaitUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.UntilAsync(condition, what);
}
