/*
 * Runs the callback-based legacy client peer against a real match maker and game server on
 * loopback, covering a full join, unanswered pings, the room list and a connect probe.
 * InitializeAsync starts the servers and builds the peer before each test, and DisposeAsync tears
 * them down. The peer reports through callbacks on pool threads, so tests turn the awaited
 * callback into a TaskCompletionSource or poll until a value appears. Timeouts on those waits turn
 * a missing callback into a failure instead of a hang.
 */
using DevServer.Game;
using DevServer.MatchMaker;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Messages.Authorization;
using Talvex.Messages.General.DTO.Events;
using Talvex.Messages.General.DTO.Requests;
using Talvex.Messages.General.DTO.Responses;
using Talvex.Messages.MM;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using static NetClient.Tests.Peer.LoopbackServers;
using S = Talvex.Client.Peers.ClientStatusLegacy;

namespace NetClient.Tests.Peer;

/// <summary>
/// xUnit creates a new instance for each test, so servers, peer and log are not shared between
/// tests.
/// </summary>
public sealed class LegacyClientPeerTests : IAsyncLifetime
{
    private readonly RecordingLogger _logger = new();
    private LoopbackServers _servers = null!;
    private TalvexClientPeerLegacy _peer = null!;

    public async Task InitializeAsync()
    {
        _servers = await StartAsync();
        // Uses the ordinary socket limits; the one test that needs a quicker loss replaces this
        // peer itself.
        _peer = CreatePeer(TestPeers.SocketFactory);
    }

    /// <summary>
    /// Messages are handled on the thread pool, so no test has to pump the peer, but callbacks can
    /// run concurrently with the test body. A test must guard or hand over what its callback
    /// writes.
    /// </summary>
    private TalvexClientPeerLegacy CreatePeer(Talvex.ReliableUdpAdapter.ISocketFactory sockets) =>
        new(new FrameworkMessages(), _logger, new TaskSchedulerFactory(_logger), new BinarySerializer(), TestPeers.RequestSender(_logger),
            Code.Configuration.NetworkTunables.Default with { PollTickMs = 5, ProcessMessagesOnThreadPool = true }, sockets);

    public async Task DisposeAsync()
    {
        // The peer goes first, while the servers it may be connected to are still running.
        _peer.Dispose();
        await _servers.DisposeAsync();
    }

    [Fact]
    public async Task Matchmaking_join_reaches_the_room_and_measures_the_round_trip()
    {
        var statuses = new List<S>();
        // RunContinuationsAsynchronously keeps the rest of the test from running inside the peer's
        // own callback when the result is set.
        var inRoom = new TaskCompletionSource<JoinInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
        var onMatchMaking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The response and the join infos are taken on different pool threads: match once the response is taken.
        _servers.MatchMaker.Controls.HoldFirstEvent = () => onMatchMaking.Task;
        // int.MaxValue means that no round trip has been measured yet.
        Assert.Equal(int.MaxValue, _peer.Rtt);

        _peer.JoinGame(Host, _servers.MatchMakerPort, 1, Guid.NewGuid(), new(), new() { [2] = 1 }, (status, info) =>
        {
            lock (statuses)
            {
                statuses.Add(status.Status);
            }

            if (status.Status == S.OnMatchMaking)
            {
                onMatchMaking.TrySetResult();
            }

            if (status.Status == S.InRoom)
            {
                inRoom.TrySetResult(info!);
            }
        });

        var joined = await inRoom.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The round trip is not necessarily known when InRoom is reported, so the test polls until
        // the value has dropped from int.MaxValue to a plausible loopback time.
        await ClientPeerJoinTests.WaitUntil(() => _peer.Rtt < 1000);

        Assert.True(_servers.Join.Rooms.Contains(joined.RoomId));
        lock (statuses)
        {
            // Adjacent repeats are collapsed before comparing, because a status may be reported
            // several times in a row: A, A, B, A becomes A, B, A. JoiningRoom therefore still
            // appears twice, once before and once after the game server connection.
            Assert.Equal(
                [S.ConnectingMatchMaking, S.AuthorizingMatchMaking, S.JoiningMatchMaking, S.OnMatchMaking, S.JoiningRoom,
                 S.ConnectingGameServer, S.AuthorizingGameServer, S.JoiningRoom, S.InRoom],
                statuses.Where((s, i) => i == 0 || statuses[i - 1] != s));
        }
    }

    [Fact]
    public async Task Unanswered_pings_in_the_room_leave_no_handlers_behind()
    {
        _servers.GameServer.Script.Withhold(false, new PingRequest().OperationCode);
        // Both values are set before JoinGame and are far shorter than the 500 ms wait below,
        // which spans 25 intervals of 20 ms and 8 resets of 60 ms.
        _peer.PingIntervalMs = 20;
        _peer.PingResetMs = 60;
        var inRoom = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        _peer.JoinGame(Host, _servers.MatchMakerPort, 1, Guid.NewGuid(), new(), new() { [2] = 1 }, (status, _) =>
        {
            if (status.Status == S.InRoom)
            {
                inRoom.TrySetResult();
            }
        });
        await inRoom.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Holds the window open for the pings the legacy peer must not send (its interval is shorter than this).
        await Task.Delay(500);

        // One handler may still belong to a ping in flight when the count is taken; a handler left
        // behind by each ping would push the count past 1.
        Assert.InRange(_peer.HandlerCount(new PingResponse().OperationCode), 0, 1);
        Assert.Equal(int.MaxValue, _peer.Rtt);
    }

    [Fact]
    public async Task Get_games_hands_the_match_makers_room_list_to_its_callback()
    {
        // The room is created directly in the server's join service, so the list must hold exactly
        // this one.
        var room = _servers.Join.Rooms.Create(Guid.NewGuid());
        var listed = new TaskCompletionSource<List<RoomInfo>>(TaskCreationOptions.RunContinuationsAsynchronously);

        _peer.GetGames(Host, _servers.MatchMakerPort, 1, Guid.NewGuid(), new(), new(), rooms => listed.TrySetResult(rooms));

        var rooms = await listed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(room.Id, Assert.Single(rooms).RoomId);
    }

    [Fact]
    public async Task Ping_connect_answers_once_for_an_answering_and_a_silent_server()
    {
        using var silent = new PingTarget(PingTargetMode.Silent, 0, GameServerOptions.DefaultConnectionKey);
        var answers = new List<bool>();
        // The silent connect is given up within the wait below, so a second answer from it would show.
        _peer.Dispose();
        // Assigning the field hands the new peer to DisposeAsync; the one it replaces has already
        // been disposed above.
        _peer = CreatePeer(TestPeers.QuickLossSocketFactory);

        _peer.PingConnect(Host, _servers.GamePort, answers.Add, 800);
        // The second probe starts only after the first has answered, which fixes the order of the
        // answers.
        await ClientPeerJoinTests.WaitUntil(() => answers.Count == 1);
        // The false answer is due at 300 ms, before the socket gives up after 10 attempts 100 ms
        // apart, about 1000 ms. Waiting 900 ms after the answer reaches about 1200 ms and so
        // covers that loss.
        _peer.PingConnect(Host, (ushort)silent.Port, answers.Add, 300);
        await ClientPeerJoinTests.WaitUntil(() => answers.Count == 2);
        // Holds the window open past the silent connect's loss (about a second after it began): a second answer would show.
        await Task.Delay(900);

        Assert.Equal([true, false], answers);
    }

    /// <summary>Reads the framework's messages by operation code.</summary>
    private sealed class FrameworkMessages : IMessageDeserializer
    {
        /// <summary>
        /// Picks the message type by operation code for the peer built in CreatePeer. A code
        /// without a row throws KeyNotFoundException, so a test that makes the servers send another
        /// message needs a row here.
        /// </summary>
        public MessageBase DeserializeMessage(ushort operationCode, ISerializer serializer, byte[] message) => operationCode switch
        {
            7 => serializer.DeserializeAs<ConnectedEvent>(message),
            9 => serializer.DeserializeAs<PingResponse>(message),
            10 => serializer.DeserializeAs<AuthorizationResponse>(message),
            13 => serializer.DeserializeAs<JoinInfoEvent>(message),
            19 => serializer.DeserializeAs<EnterMatchMakingResponse>(message),
            4 => serializer.DeserializeAs<JoinRoomResponse>(message),
            20 => serializer.DeserializeAs<GetRoomListResponse>(message),
            _ => throw new KeyNotFoundException($"code {operationCode}"),
        };
    }
}
