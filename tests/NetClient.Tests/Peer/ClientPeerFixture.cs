using NetClient.Tests.Http;
using Talvex.Client.Peers;
using Talvex.Messages.MM;
using static NetClient.Tests.Peer.LoopbackServers;
using S = Talvex.Client.Peers.TalvexClientStatus;

namespace NetClient.Tests.Peer;

/// <summary>A framework peer against the loopback game server and match maker; each test class runs beside the others.</summary>
public abstract class ClientPeerFixture : IAsyncLifetime
{
    private protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private protected readonly RecordingLogger _logger = new();
    private protected readonly StatusRecorder _listener = new();
    private protected readonly Guid _session = Guid.NewGuid();
    private protected LoopbackServers _servers = null!;
    private protected TalvexClientPeer _peer = null!;

    public async Task InitializeAsync()
    {
        _servers = await StartAsync();
        // The peer takes its response and the join infos on different pool threads: the match starts once
        // the response is taken, as it would after a real match maker's matching time.
        _servers.MatchMaker.Controls.HoldFirstEvent = () => _listener.Heard(S.OnMatchMaking);
        _peer = TestPeers.Create(_logger, _listener);
    }

    public async Task DisposeAsync()
    {
        _peer.Dispose();
        await _servers.DisposeAsync();
    }

    private protected Task<JoinInfo> JoinRandomRoom() =>
        _peer.DirectConnectToGameServerToRandomRoom(Host, _servers.GamePort, _session, new(), new() { [2] = 1 });

    private protected Task<JoinInfo> JoinThroughMatchMaker() =>
        _peer.JoinGame(Host, _servers.MatchMakerPort, _session, new(), new() { [2] = 1 });
}
