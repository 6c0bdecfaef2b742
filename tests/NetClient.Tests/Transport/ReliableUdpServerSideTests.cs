/*
 * Connects two ReliableUdpSock instances over loopback, one listening and one dialling, to test
 * the server role: accepting a client, then sending to it and disconnecting it by endpoint. Each
 * wait goes through TickBoth, which ticks both sockets before testing its condition, as their
 * events are handled in those ticks.
 */
using System.Net;
using System.Runtime.CompilerServices;
using NetClient.Tests.Fixtures;
using Talvex.Common.Udp.Sockets;
using Talvex.ReliableUdpAdapter;

namespace NetClient.Tests.Transport;

public sealed class ReliableUdpServerSideTests : IDisposable
{
    private const string Key = "test-key";

    private readonly RecordingLogger _logger = new();
    private readonly ReliableUdpSock _server;
    private readonly ReliableUdpSock _client;

    public ReliableUdpServerSideTests()
    {
        _server = new ReliableUdpSock(_logger, Key, new ReliableUdpSockSettings());
        _client = new ReliableUdpSock(_logger, Key, new ReliableUdpSockSettings());
    }

    public void Dispose()
    {
        _client.Close();
        _server.Close();
    }

    [Theory]
    [InlineData(false, true, true, "onConnect arg is null")]
    [InlineData(true, false, false, "onReceivePacket arg is null")]
    [InlineData(true, true, false, "onDisconnect arg is null")]
    public void Every_callback_is_required(bool connect, bool receive, bool disconnect, string expected)
    {
        // AddEventCallbacks takes receive, connect, disconnect, while the test data lists connect
        // first. In the second case receive and disconnect are both null and the error names
        // receive, so that one is checked earlier.
        var error = Assert.Throws<NullReferenceException>(() => _server.AddEventCallbacks(
            receive ? (_, _, r) => r.Release() : null!,
            connect ? _ => true : null!,
            disconnect ? (_, _) => { } : null!));
        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public async Task A_listening_socket_accepts_sends_to_and_disconnects_a_client_by_endpoint()
    {
        IPEndPoint? remote = null;
        var fromClient = new List<byte>();
        // Port 0 lets the system pick a free port, which LocalPort then reports to the client.
        _server.Listen(0, IPAddress.Loopback);
        _server.AddEventCallbacks(
            (_, packet, release) =>
            {
                // Read before the release, after which the buffer is no longer the callback's to
                // use.
                fromClient.Add(packet.Buffer[packet.Offset]);
                release.Release();
            },
            ep =>
            {
                // This endpoint is the server's handle on the client for the later send and
                // disconnect; returning true accepts the connection.
                remote = ep;
                return true;
            },
            (_, _) => { });

        var fromServer = new List<byte>();
        byte[]? extra = null;
        _client.OnPacketReceived += (_, packet, release) =>
        {
            fromServer.Add(packet.Buffer[packet.Offset]);
            release.Release();
        };
        _client.OnDisconnected += (_, info) => extra = ((ReliableUdpDisconnectInfo)info).Payload.Span.ToArray();
        _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort));

        // The two sides finish connecting at different moments, so both are awaited; the client's
        // Mtu is zero until it is connected.
        await TickBoth(() => remote is not null && _client.Mtu > 0);
        _client.Send([7], 0, 1, true, false, true);
        _server.Send(remote!, [9], 0, 1, true, false);
        _server.Send(new IPEndPoint(IPAddress.Loopback, 1), [8], 0, 1, true, false); // unknown: nothing
        await TickBoth(() => fromClient.Count == 1 && fromServer.Count == 1);
        Assert.Equal([7], fromClient);
        Assert.Equal([9], fromServer);

        Assert.False(_server.DisconnectPeer(new IPEndPoint(IPAddress.Loopback, 1)));
        // Offset 1 and length 2 select 2 and 3 from the four bytes, which is what the client must
        // receive.
        Assert.True(_server.DisconnectPeer(remote!, [1, 2, 3, 4], 1, 2));
        await TickBoth(() => extra is not null);
        Assert.Equal([2, 3], extra);
    }

    private Task TickBoth(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.UntilAsync(() =>
        {
            _server.Tick();
            _client.Tick();
            return condition();
        }, what);
}
