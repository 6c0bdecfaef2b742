using DevServer.Game;
using DevServer.Relay;
using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.ReliableUdpAdapter;

namespace NetClient.Tests.Transport;

/// <summary>Transport facts that wait on the library's own clock: its ping and its silence limit.</summary>
public sealed class LoopbackTransportTimingTests : IDisposable
{
    private readonly GameServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task The_round_trip_is_twice_the_librarys_one_way_ping()
    {
        // 30 ms each way: a round trip of at least 60 ms, a one-way ping of about half.
        using var relay = new LossyUdpRelay(_server.EndPoint, TimeProvider.System, minDelayMs: 30, maxDelayMs: 30);
        await using var client = new LoopbackClient();
        await client.ConnectAsync(relay.Port);

        // Ping and round trip are read apart while the library may update them, so read until they agree.
        var (ping, rtt) = (0, 0);
        await Eventually.UntilAsync(() =>
        {
            (ping, rtt) = (client.Transport.GetPing(), client.Transport.GetRtt());
            return rtt >= 55 && rtt == ping * 2;
        }, "a round trip of 55 ms or more read as twice the ping");
        Assert.InRange(rtt, 55, 5_000);
    }

    [Fact]
    public async Task A_silent_server_is_reported_as_a_lost_connection()
    {
        await using var client = new LoopbackClient(socket: new ReliableUdpSockSettings { DisconnectTimeoutMs = 1000 });
        await client.ConnectAsync(_server.Port);

        _server.GoSilent();

        await Eventually.UntilAsync(() => client.Disconnects == 1);
        Assert.Equal(TalvexDisconnectReason.ConnectionLost, client.DisconnectReason);
    }
}
