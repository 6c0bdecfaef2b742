using Code.Network;
using DevServer.Game;
using DevServer.MatchMaker;
using DevServer.Web;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.ReliableUdpAdapter;
using Code.Network.WebRequesters;
using Talvex.Serialization;

namespace NetClient.Tests.Peer;

/// <summary>A game server with its "createroom" endpoint and a match maker pointing at it, all on 127.0.0.1.</summary>
internal sealed class LoopbackServers : IAsyncDisposable
{
    private LoopbackServers(GameServer gameServer, MatchMakerServer matchMaker, LocalWebServer web)
    {
        GameServer = gameServer;
        MatchMaker = matchMaker;
        Web = web;
    }

    public const string Host = "127.0.0.1";

    public GameServer GameServer { get; }

    public MatchMakerServer MatchMaker { get; }

    public LocalWebServer Web { get; }

    public JoinService Join => JoinModule.Of(GameServer);

    public ushort GamePort => (ushort)GameServer.Port;

    public ushort MatchMakerPort => (ushort)MatchMaker.Port;

    public ushort HttpPort => (ushort)Web.Port;

    public static async Task<LoopbackServers> StartAsync()
    {
        // The library's own silence limit: a loaded machine can hold a loopback peer's threads for a second.
        var gameServer = new GameServer();
        var matchMaker = new MatchMakerServer(gameServer);
        var web = await JoinModule.StartCreateRoomEndpointAsync(gameServer);
        return new LoopbackServers(gameServer, matchMaker, web);
    }

    public async ValueTask DisposeAsync()
    {
        MatchMaker.Dispose();
        GameServer.Dispose();
        await Web.DisposeAsync();
    }
}

/// <summary>Statuses a peer's listener heard, in order.</summary>
internal sealed class StatusRecorder : ITalvexClientPeerListener
{
    private readonly List<TalvexClientStatus> _changes = [];

    public TalvexClientStatus[] Changes
    {
        get
        {
            lock (_changes)
            {
                return [.. _changes];
            }
        }
    }

    private readonly List<(TalvexClientStatus Status, TaskCompletionSource Heard)> _waiters = [];

    public void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus)
    {
        lock (_changes)
        {
            _changes.Add(newStatus);
            foreach (var waiter in _waiters.Where(w => w.Status == newStatus))
            {
                waiter.Heard.TrySetResult();
            }
        }
    }

    /// <summary>Completes once the status has been heard (at once when it already was).</summary>
    public Task Heard(TalvexClientStatus status)
    {
        lock (_changes)
        {
            var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_changes.Contains(status))
            {
                heard.TrySetResult();
            }
            else
            {
                _waiters.Add((status, heard));
            }

            return heard.Task;
        }
    }
}

internal static class TestPeers
{
    /// <summary>
    /// Short connect and disconnect limits, for the tests that wait for a silent peer to be given up (about a
    /// second). Every other test keeps the game's limits: on a loaded machine a live loopback peer can stay
    /// quiet for longer than these.
    /// </summary>
    public static readonly ReliableUdpSockSettings QuickLossSocket = new()
    {
        ReconnectDelayMs = 100,
        MaxConnectAttempts = 10,
        DisconnectTimeoutMs = 1000,
    };

    /// <summary>
    /// A framework peer that handles its messages on the thread pool, so a join advances without a pump.
    /// </summary>
    public static TalvexClientPeer Create(
        RecordingLogger logger,
        ITalvexClientPeerListener? listener = null,
        ITaskSchedulerFactory? schedulers = null)
    {
        var config = new EngineClientPeerConfig(Code.Configuration.NetworkTunables.Default with { PollTickMs = 5, ProcessMessagesOnThreadPool = true });
        return new TalvexClientPeer(logger, schedulers ?? new TaskSchedulerFactory(logger), new BinarySerializer(),
            RequestSender(logger), listener, config, SocketFactory);
    }

    /// <summary>Gives up a connect after four tries 50 ms apart: only for targets that never answer at all.</summary>
    public static readonly ReliableUdpSockSettings NeverAnsweredSocket = QuickLossSocket with
    {
        ReconnectDelayMs = 50,
        MaxConnectAttempts = 4,
    };

    public static readonly ReliableUdpSockFactory SocketFactory = new(GameServerOptions.DefaultConnectionKey, new ReliableUdpSockSettings());

    public static readonly ReliableUdpSockFactory NeverAnsweredSocketFactory = new(GameServerOptions.DefaultConnectionKey, NeverAnsweredSocket);

    public static readonly ReliableUdpSockFactory QuickLossSocketFactory = new(GameServerOptions.DefaultConnectionKey, QuickLossSocket);

    public static EngineRequestSender RequestSender(RecordingLogger logger) =>
        new(new WebRequesterSystem(SandboxHttp.Config(), TimeProvider.System), logger, new BinarySerializer(), Talvex.Serialization.WireLimits.Default);
}
