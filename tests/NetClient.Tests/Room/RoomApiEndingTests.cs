/*
 * Connects a RoomApi to the loopback servers, ends the connection in different ways and checks
 * what is left behind: the number of room-disconnect callbacks, the provider's status, the log and
 * the undisposed schedulers. The callback count depends on the cause: one for an own disconnect or
 * a replaced peer, two when the server side ends it or never answers. Connects run on the engine's
 * main thread and need frames to be stepped, and a special socket factory has to be set before
 * them.
 */
using Autofac;
using Code.Configuration;
using Code.Network;
using NetClient.Tests.Http;
using NetClient.Tests.Peer;
using Talvex.Client.Peers;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization.Messages;
using static NetClient.Tests.Peer.LoopbackServers;

namespace NetClient.Tests.Room;

/// <summary>How room connections end: dropped, lost, closed by either side, replaced.</summary>
public sealed class RoomApiEndingTests : RoomApiFixture
{
    [Fact]
    public async Task A_debug_connect_dropped_while_the_room_is_created_never_reaches_the_game_server()
    {
        var faults = _servers.Web.Faults(CreateRoomRequest.Path);
        // Holds the creation open (the race window) while the factory is destroyed: ample for a loaded machine's frames,
        // short of the wait for the connect to end.
        faults.Delay = TimeSpan.FromSeconds(3);
        var sessions = 0;
        _servers.GameServer.SessionConnected += _ => Interlocked.Increment(ref sessions);
        // Assigned only when a frame runs the posted action. The wait for the first web hit
        // guarantees that, so the later wait can use it without a null check.
        Task? connect = null;
        _host.Loop.Post(() => connect = Api(ConnectType.DebugServer).Connect(null));
        StepUntil(() => faults.Hits == 1);

        // The creation request has been received but not yet answered, so the destruction falls
        // inside the held window.
        _host.Loop.Post(_factory.Destroy);
        StepUntil(() => connect!.IsCompleted);

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => connect!);
        Assert.Equal(0, Volatile.Read(ref sessions));
        Assert.Equal(0, _schedulers.Undisposed);
    }

    [Fact]
    public async Task Connect_to_a_game_server_that_never_answers_fails_with_the_lost_connection()
    {
        using var silent = new DevServer.MatchMaker.PingTarget(DevServer.MatchMaker.PingTargetMode.Silent, 0, DevServer.Game.GameServerOptions.DefaultConnectionKey);
        _factory.SocketFactory = TestPeers.NeverAnsweredSocketFactory;
        var connected = false;

        // OnMainThread returns the failed task without throwing, so the failure surfaces in the
        // assertion below.
        var connect = OnMainThread(() =>
            new RoomApi(_factory, Configuration(ConnectType.Standalone, (ushort)silent.Port), _status, _logger, _routes).Connect(() => connected = true));

        var failure = await Assert.ThrowsAsync<TalvexClientException>(() => connect);
        Assert.Equal("Client disconnected: disconnect reason ConnectionLost", failure.Message);
        Assert.False(connected);
        Assert.Equal(1, _logger.Count("Connection lost on ConnectingGameServer status."));
        // The callback comes twice although no room was ever joined.
        Assert.Equal(2, Volatile.Read(ref _roomDisconnects));
    }

    [Fact]
    public async Task Own_disconnect_raises_the_room_callback_once_and_keeps_the_last_status()
    {
        var api = Api(ConnectType.Standalone);
        await OnMainThread(() => api.Connect(null));

        await api.Disconnect();

        Assert.Equal(1, Volatile.Read(ref _roomDisconnects));
        // An own disconnect reports no new status, so this flag still reads true; a server-side
        // end turns it false.
        Assert.True(_status.IsConnectedToRoom);
        Assert.Equal(0, _logger.Count("Connection lost"));
    }

    /// <summary>
    /// With false the server closes the session; with true it falls silent and the client has to
    /// notice the loss itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Server_side_end_raises_the_room_callback_twice(bool connectionLost)
    {
        if (connectionLost)
        {
            _factory.SocketFactory = TestPeers.QuickLossSocketFactory;
        }

        var api = Api(ConnectType.Standalone);
        await OnMainThread(() => api.Connect(null));

        if (connectionLost)
        {
            _servers.GameServer.GoSilent();
        }
        else
        {
            _servers.GameServer.Sessions.Single().Close();
        }

        StepUntil(() => Volatile.Read(ref _roomDisconnects) == 2);
        Assert.False(_status.IsConnectedToRoom);
        Assert.Equal(connectionLost ? 1 : 0, _logger.Count("Connection lost on InRoom status."));
        // After the end, a request comes back as an error response instead of throwing.
        var response = await api.SendRequest<ProbeResponse>(new ProbeRequest());
        Assert.Equal(ResultCode.RequestProcessingError, response.ResultCode);
    }

    [Fact]
    public async Task A_second_connect_drops_the_first_peer_and_its_handlers()
    {
        var api = Api(ConnectType.Standalone);
        await OnMainThread(() => api.Connect(null));
        // Fetched before the second connect, because Get returns the replacement afterwards.
        var first = (EngineClientPeer)_factory.Get();

        await OnMainThread(() => api.Connect(null));

        Assert.NotSame(first, _factory.Get());
        Assert.True(first.IsDestroyed);
        // Only the live peer keeps its three schedulers (its own, the batch sender's, the socket owner's).
        Assert.Equal(3, _schedulers.Undisposed);
        // The one callback belongs to the dropped first peer; the second has joined, so the status
        // stays in room.
        Assert.Equal(1, Volatile.Read(ref _roomDisconnects));
        Assert.True(_status.IsConnectedToRoom);
    }
}
