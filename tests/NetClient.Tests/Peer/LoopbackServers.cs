using Talvex.Protocol.Tests.Tasks;
using Code.Network;
using DevServer.Game;
using DevServer.MatchMaker;
using DevServer.Web;
using NetClient.Tests.Http;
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
        var gameServer = new GameServer(new GameServerOptions { DisconnectTimeoutMs = 1000 });
        var matchMaker = new MatchMakerServer(gameServer, new GameServerOptions { DisconnectTimeoutMs = 1000 });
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

    public void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus)
    {
        lock (_changes)
        {
            _changes.Add(newStatus);
        }
    }
}

internal static class TestPeers
{
    /// <summary>Short connect and disconnect limits so failures show within a second or two.</summary>
    public static readonly ReliableUdpSockSettings FastSocket = new()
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
        var config = new EngineClientPeerConfig(5, true, 300, 20, 30f, 33);
        return new TalvexClientPeer(logger, schedulers ?? new TaskSchedulerFactory(logger), new BinarySerializer(),
            RequestSender(logger), listener, config, SocketFactory);
    }

    public static readonly ReliableUdpSockFactory SocketFactory = new(GameServerOptions.DefaultConnectionKey, FastSocket);

    public static EngineRequestSender RequestSender(RecordingLogger logger) =>
        new(new WebRequesterSystem(new WebRequesterConfigProviderHardcoded()), logger, new BinarySerializer());
}
