/*
 * Exercises RoomApi, EngineClientPeer and its factory while a connection is made and used. A
 * typical test picks a ConnectType, runs Connect on the engine's main thread and compares both
 * ends: status, room id and callback on the client, and rooms, join properties and sessions on the
 * servers. Tests that connect through a route must set it first, since the address and the backend
 * id come from there. The others cover refused connects, calls outside a room, pings, late
 * reports, injection and broken templates.
 */
using Autofac;
using Code.Configuration;
using Code.Network;
using Engine;
using NetClient.Tests.Peer;
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using static NetClient.Tests.Peer.LoopbackServers;

namespace NetClient.Tests.Room;

public sealed class RoomApiTests : RoomApiFixture
{
    [Theory]
    [InlineData(ConnectType.Standalone)]
    [InlineData(ConnectType.Cluster)]
    [InlineData(ConnectType.DebugServer)]
    public async Task Each_connection_type_walks_the_game_server_join_statuses(ConnectType type)
    {
        // Needed by the Cluster case only; other tests here connect as Standalone and DebugServer
        // without a route.
        _routes.Route = new Route("EUR", "gs", Host, _servers.GamePort, "http", Host, 1, 7, Host, _servers.GamePort);
        var recorder = new RecordingStatusProvider(_status);
        // The peer reports its status through the factory's provider, so the recorder has to be in
        // place before Connect creates the peer.
        _factory.ConnectionStatusProvider = recorder;

        await OnMainThread(() => new RoomApi(_factory, Configuration(type), recorder, _logger, _routes).Connect(null));

        // The full sequence is compared, so a repeated, missing or extra status fails the test.
        Assert.Equal(
            [TalvexClientStatus.ConnectingGameServer, TalvexClientStatus.AuthorizingGameServer, TalvexClientStatus.JoiningRoom, TalvexClientStatus.InRoom],
            recorder.Changes);
        Assert.True(recorder.IsConnectedToRoom);
    }

    [Fact]
    public async Task Standalone_connect_joins_a_random_room_and_keeps_its_id()
    {
        // A counter instead of a flag, so that a callback run twice would show.
        var connected = 0;
        var api = Api(ConnectType.Standalone);

        await OnMainThread(() => api.Connect(() => connected++));

        Assert.Equal(1, connected);
        Assert.True(_status.IsConnectedToRoom);
        Assert.True(_servers.Join.Rooms.Contains(api.RoomId!.Value));
        // Key 2 of the join properties carries the backend id: 1 here, and the route's value in
        // the cluster test.
        Assert.Equal(1, _servers.Join.Controls.LastJoinProperties![2]);
    }

    [Fact]
    public async Task Cluster_connect_joins_at_the_routes_game_server_with_its_backend_id()
    {
        // The 7 is the backend id that must arrive at the server under key 2.
        _routes.Route = new Route("EUR", "gs", Host, _servers.GamePort, "http", Host, 1, 7, Host, _servers.GamePort);
        var api = Api(ConnectType.Cluster);

        await OnMainThread(() => api.Connect(null));

        Assert.True(_servers.Join.Rooms.Contains(api.RoomId!.Value));
        Assert.Equal(7, _servers.Join.Controls.LastJoinProperties![2]);
    }

    [Fact]
    public async Task Debug_server_connect_creates_the_room_over_http_then_joins_it()
    {
        var api = Api(ConnectType.DebugServer);

        await OnMainThread(() => api.Connect(null));

        // A single room holding one player shows that the join went to the room created over HTTP
        // and not to another one.
        var room = Assert.Single(_servers.Join.Rooms.All);
        Assert.Equal(1, room.Players);
        Assert.Equal(EngineClientPeer.RoomUrl, room.Properties[9]);
        // This connection type leaves RoomId null even after a successful join, so callers cannot
        // use it to tell whether they are in a room.
        Assert.Null(api.RoomId);
        Assert.True(_status.IsConnectedToRoom);
    }

    [Fact]
    public async Task Refused_room_creation_fails_the_connect_instead_of_joining_a_random_room()
    {
        // The web server still answers, but with an error result code, so the refusal has to be
        // read from the response.
        _servers.Web.Faults(CreateRoomRequest.Path).ForcedResultCode = (byte)ResultCode.RequestProcessingError;
        var connected = false;

        var connect = OnMainThread(() => Api(ConnectType.DebugServer).Connect(() => connected = true));

        var failure = await Assert.ThrowsAsync<TalvexClientException>(() => connect);
        Assert.StartsWith("CreateRoom error: RequestProcessingError", failure.Message);
        Assert.False(connected);
        // No session at all: after the refusal the client must not even contact the game server.
        Assert.Empty(_servers.GameServer.Sessions);
    }

    [Fact]
    public async Task Pair_connect_fails_after_replacing_the_peer()
    {
        var connect = OnMainThread(() => Api(ConnectType.Pair).Connect(null));

        // Pair is rejected only after the factory has made a new peer, which is why Get below
        // returns an offline peer instead of throwing "Peer is null".
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => connect);
        Assert.Equal(TalvexClientStatus.Offline, ((EngineClientPeer)_factory.Get()).ClientPeer.GetStatus());
    }

    [Fact]
    public async Task Outside_a_room_requests_fail_at_once_and_events_are_dropped()
    {
        var api = Api(ConnectType.Standalone);
        // Without a peer there is nothing to attach a handler to, so registration throws, while
        // the request, event and disconnect below end in an error response or a log line.
        Assert.Equal("Peer is null",
            Assert.Throws<InvalidOperationException>(() => api.RegisterEventHandler<ProbeEvent>(_ => { }, false)).Message);

        // Awaited without stepping frames, so the answer has to come without any help from the
        // engine loop.
        var response = await api.SendRequest<ProbeResponse>(new ProbeRequest());
        api.SendEvent(new ProbeEvent());
        await api.Disconnect();

        Assert.Equal((false, ResultCode.RequestProcessingError, "SendRequest error: not in room"),
            (response.Success, response.ResultCode, response.Message));
        Assert.Equal(1, _logger.Count("SendEvent error: not in room"));
        Assert.Equal(1, _logger.Count("Disconnect error: not in room"));
    }

    [Fact]
    public async Task In_a_room_events_and_requests_travel_and_handlers_run_on_the_main_thread()
    {
        var eventsAtServer = 0;
        _servers.GameServer.Handlers.Game<ProbeEvent>((_, _) =>
        {
            // The count is raised by the server's handler and read by the test, hence the atomic
            // increment here and the volatile read below. Null means that the event gets no reply.
            Interlocked.Increment(ref eventsAtServer);
            return null;
        });
        _servers.GameServer.Handlers.Game<ProbeRequest>((_, _) => new ProbeResponse());
        var api = Api(ConnectType.Standalone);
        await OnMainThread(() => api.Connect(null));
        var handledOnMainThread = new List<bool>();
        // Registered after the connect, since registration needs a peer. Each call records whether
        // it ran on the main thread.
        api.RegisterEventHandler<ProbeEvent>(_ => handledOnMainThread.Add(_host.Loop.Context.IsMainThread), false);

        _servers.GameServer.Sessions.Single().SendGame(new ProbeEvent());
        StepUntil(() => handledOnMainThread.Count == 1);
        api.SendEvent(new ProbeEvent());
        ProbeResponse? response = null;
        // Completing the request takes engine frames, which OnMainThread steps while it waits.
        await OnMainThread(async () => response = await api.SendRequest<ProbeResponse>(new ProbeRequest()));

        Assert.Equal([true], handledOnMainThread);
        Assert.True(response!.Success);
        // An event has no reply to await, so the test steps until the server has counted it.
        StepUntil(() => Volatile.Read(ref eventsAtServer) == 1);
    }

    [Fact]
    public async Task Each_ping_and_the_ping_peers_destruction_raise_the_room_callback_once()
    {
        using var target = new DevServer.MatchMaker.PingTarget(DevServer.MatchMaker.PingTargetMode.Answer, 0, DevServer.Game.GameServerOptions.DefaultConnectionKey);
        var peer = _factory.Create();

        // No frames are stepped during the ping, so the time limit keeps a stuck one from hanging
        // the test.
        await peer.Ping(Host, (ushort)target.Port, 3000).WaitAsync(Limit);
        await peer.Ping(Host, (ushort)target.Port, 3000).WaitAsync(Limit);
        // One callback for each ping, although no room was joined; destroying the peer then adds
        // the third.
        Assert.Equal(2, Volatile.Read(ref _roomDisconnects));
        _factory.Destroy();

        Assert.Equal(3, Volatile.Read(ref _roomDisconnects));
        Assert.Equal(0, _logger.Count("Connection lost"));
    }

    [Fact]
    public async Task A_replaced_peers_late_report_does_not_reach_the_status()
    {
        var api = Api(ConnectType.Standalone);
        await OnMainThread(() => api.Connect(null));
        // The inner framework peer is taken before the second connect, because it can still be
        // called after its wrapper has been destroyed.
        var first = (TalvexClientPeer)((EngineClientPeer)_factory.Get()).ClientPeer;
        await OnMainThread(() => api.Connect(null));

        first.SetAndReportStatus(TalvexClientStatus.Disconnected, true, "late");

        Assert.True(_status.IsConnectedToRoom);
        // The one callback comes from the replacement itself; the late report must not add a
        // second.
        Assert.Equal(1, Volatile.Read(ref _roomDisconnects));
    }

    [Fact]
    public async Task Room_peer_joins_through_the_routes_match_maker_adding_the_backend_id()
    {
        // The route points at the match maker's port here, not the game server's as in the cluster
        // tests, and its backend id is 5.
        _routes.Route = new Route("EUR", "gs", Host, _servers.MatchMakerPort, "http", Host, 1, 5, Host, _servers.MatchMakerPort);
        var peer = _factory.Create();
        Guid roomId = default;

        // The caller passes only key 7; the peer adds the backend id under key 2 and must keep the
        // caller's entry, giving (5, 3).
        await OnMainThread(async () => roomId = (await peer.JoinRoom(null, new() { [7] = 3 })).RoomId);

        Assert.True(_servers.Join.Rooms.Contains(roomId));
        Assert.Equal((5, 3), (_servers.Join.Controls.LastJoinProperties![2], _servers.Join.Controls.LastJoinProperties[7]));
    }

    [Fact]
    public void The_factory_takes_its_eight_services_by_injection()
    {
        var builder = new ContainerBuilder();
        builder.RegisterInstance<ITalvexLogger>(_logger);
        builder.RegisterInstance<IEngineClientPeerConfig>(new EngineClientPeerConfig(Code.Configuration.NetworkTunables.Default));
        builder.RegisterInstance<IConnectionStatusProvider>(_status);
        builder.RegisterInstance<ICurrentSessionProvider>(_session);
        builder.RegisterInstance<IRouteProvider>(_routes);
        builder.RegisterInstance<IRequestSender>(_factory.RequestSender);
        builder.RegisterInstance<ITaskSchedulerFactory>(_schedulers);
        builder.RegisterInstance<ISerializer>(new BinarySerializer());
        using var container = builder.Build();
        var factory = _host.Loop.CreateObject("injected").AddComponent<EngineClientPeerFactory>();

        // Has to come before Create, which uses the injected services.
        Engine.Injection.Injector.InjectInto(factory, container);
        var peer = factory.Create();

        Assert.Same(peer, factory.Get());
        // No EngineLog is registered, and injection leaves the property null instead of failing,
        // so the log is optional.
        Assert.Null(factory.EngineLog);
        // DisposeAsync destroys only the fixture's own factory, so this one is ended here.
        factory.Destroy();
    }

    /// <summary>
    /// Two ways to break it: no template at all, or a template that builds an object without the
    /// peer component. Each has its own log line.
    /// </summary>
    [Theory]
    [InlineData(false, "!!!!!!!!! _engineClientPeerTemplate IS NULL")]
    [InlineData(true, "!!!!!!!!! component IS NULL")]
    public void A_broken_template_is_reported_to_the_engine_log_and_fails_the_creation(bool templateWithoutPeer, string line)
    {
        var sink = new CapturingLogSink();
        _factory.EngineLog = new EngineLog(sink);
        _factory.EngineClientPeerTemplate = templateWithoutPeer ? new Template("empty", _ => { }) : null;

        // The exception type is left open; what is fixed is that creation fails and that exactly
        // one line is logged.
        Assert.ThrowsAny<Exception>(() => _factory.Create());

        Assert.Equal([line], sink.Errors);
        // A failed creation leaves no current peer, so Get throws instead of handing out a
        // half-built one.
        Assert.Equal("Peer is null", Assert.Throws<InvalidOperationException>(() => _factory.Get()).Message);
    }
}
