/*
 * Tests ReliableUdpSock as a client of a GameServer on loopback, along with its mappings of
 * delivery methods, disconnect reasons and library log levels. The connection tests begin with
 * ConnectAsync, which also consumes the server's first datagram, so that handlers added later see
 * only what the test sends. Callbacks run inside Tick, so a test decides when events are delivered
 * by ticking the socket itself or through TickUntil.
 */
using System.Net;
using System.Runtime.CompilerServices;
using DevServer.Game;
using LiteNetLib;
using NetClient.Tests.Fixtures;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.ReliableUdpAdapter;

namespace NetClient.Tests.Transport;

public sealed class ReliableUdpSockTests : IDisposable
{
    private readonly GameServer _server = new();
    private readonly RecordingLogger _logger = new();
    private readonly ReliableUdpSock _sock;

    public ReliableUdpSockTests()
    {
        // The server is built with its defaults, so the client has to present the default
        // connection key.
        _sock = new ReliableUdpSock(_logger, GameServerOptions.DefaultConnectionKey, new ReliableUdpSockSettings());
    }

    public void Dispose()
    {
        _sock.Close();
        _server.Dispose();
    }

    /// <summary>
    /// Ordering counts only together with reliability: ordered but unreliable becomes plain
    /// Unreliable.
    /// </summary>
    [Theory]
    [InlineData(true, true, DeliveryMethod.ReliableOrdered)]
    [InlineData(true, false, DeliveryMethod.ReliableUnordered)]
    [InlineData(false, true, DeliveryMethod.Unreliable)]
    [InlineData(false, false, DeliveryMethod.Unreliable)]
    public void Outgoing_flags_map_to_delivery_methods(bool reliable, bool ordered, DeliveryMethod expected) =>
        Assert.Equal(expected, ReliableUdpSock.GetDeliveryMode(reliable, ordered));

    /// <summary>
    /// The mapping does not reverse the outgoing one: a message sent as reliable and ordered goes
    /// out as ReliableOrdered and is reported as reliable and unordered.
    /// </summary>
    [Theory]
    [InlineData(DeliveryMethod.Unreliable, false)]
    [InlineData(DeliveryMethod.ReliableUnordered, true)]
    [InlineData(DeliveryMethod.ReliableOrdered, true)]
    public void Incoming_methods_never_carry_the_ordered_flag(DeliveryMethod method, bool reliable) =>
        Assert.Equal(new DeliveryOptions(reliable, false), ReliableUdpSock.ConvertDeliveryMethod(method));

    [Theory]
    [InlineData(DeliveryMethod.Sequenced)]
    [InlineData(DeliveryMethod.ReliableSequenced)]
    public void Sequenced_methods_are_refused(DeliveryMethod method)
    {
        var error = Assert.Throws<NotSupportedException>(() => ReliableUdpSock.ConvertDeliveryMethod(method));
        Assert.Equal($"Delivery method {method} not supported", error.Message);
    }

    /// <summary>
    /// Only a close called by one of the two sides counts as PeerLeave; failures, timeouts and
    /// refusals all become ConnectionLost.
    /// </summary>
    [Theory]
    [InlineData(DisconnectReason.RemoteConnectionClose, TalvexDisconnectReason.PeerLeave)]
    [InlineData(DisconnectReason.DisconnectPeerCalled, TalvexDisconnectReason.PeerLeave)]
    [InlineData(DisconnectReason.ConnectionFailed, TalvexDisconnectReason.ConnectionLost)]
    [InlineData(DisconnectReason.Timeout, TalvexDisconnectReason.ConnectionLost)]
    [InlineData(DisconnectReason.HostUnreachable, TalvexDisconnectReason.ConnectionLost)]
    [InlineData(DisconnectReason.ConnectionRejected, TalvexDisconnectReason.ConnectionLost)]
    [InlineData(DisconnectReason.InvalidProtocol, TalvexDisconnectReason.ConnectionLost)]
    public void Library_reasons_map_to_two_reasons(DisconnectReason reason, TalvexDisconnectReason expected) =>
        Assert.Equal(expected, new ReliableUdpDisconnectInfo(reason, null).Reason);

    [Theory]
    [InlineData(NetLogLevel.Error, "LiteNetLib Error: socket 5 failed")]
    [InlineData(NetLogLevel.Warning, "LiteNetLib Warning: socket 5 failed")]
    [InlineData(NetLogLevel.Info, null)]
    [InlineData(NetLogLevel.Trace, null)]
    public void Library_problems_reach_our_logger_and_its_chatter_does_not(NetLogLevel level, string? expected)
    {
        var bridge = new LiteNetLogBridge();
        bridge.SetTarget(_logger);

        bridge.WriteNet(level, "socket {0} failed", 5);
        bridge.WriteNet(level, "bad {format", 1);

        // The second message has a broken format string and must be logged as it stands instead of
        // throwing. Errors and warnings therefore give two lines each, the other levels none.
        Assert.Equal(expected is null ? [] : [expected, $"LiteNetLib {level}: bad {{format"], _logger.Lines);
    }

    [Fact]
    public void Before_a_connection_sends_are_dropped_with_a_log_and_figures_are_zero()
    {
        _sock.Send([1, 0, 0], 0, 3, true, false, true);
        _sock.Send([1, 0, 0], 0, 3, false, false, true);

        // One line for each send, whether reliable or not.
        Assert.Equal(2, _logger.Lines.Count(l => l == "Server peer is null"));
        Assert.Equal((0, 0, 0), (_sock.GetPing(), _sock.GetRtt(), _sock.Mtu));
        // Closing a socket that never connected must not throw.
        new ReliableUdpSock(_logger, "k", new ReliableUdpSockSettings()).Close();
    }

    /// <summary>
    /// The flush runs beside the poll: it may still be sending while the poll reports the server's close, before the
    /// owner hears of it. What it sends then belongs to a connection that is over and goes quietly, as after our close.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Sends_on_a_connection_that_is_over_are_dropped_without_a_log(bool closedByUs)
    {
        var session = await ConnectAsync();
        var lost = false;
        _sock.OnDisconnected += (_, _) => lost = true;
        if (closedByUs)
        {
            _sock.Close();
        }
        else
        {
            session.Close();
            // The server's close is noticed only in a tick, so this waits for the callback. Our
            // own Close takes effect without one.
            await TickUntil(() => lost);
        }

        _sock.Send([1, 0, 0], 0, 3, true, false, true);
        _sock.Send([1, 0, 0], 0, 3, false, false, true);

        // This is the line a send before any connection does log, so the socket has to tell "not
        // yet connected" from "over".
        Assert.DoesNotContain(_logger.Lines, l => l == "Server peer is null");
    }

    [Fact]
    public async Task A_server_close_hands_its_extra_bytes_to_the_callback()
    {
        var session = await ConnectAsync();
        byte[]? extra = null;
        TalvexDisconnectReason? reason = null;
        ReliableUdpDisconnectInfo? kept = null;
        _sock.OnDisconnected += (_, info) =>
        {
            reason = info.Reason;
            kept = (ReliableUdpDisconnectInfo)info;
            // Copies the bytes during the callback, as the payload is empty once it returns. The
            // info object itself is kept only to prove that below.
            extra = kept.Payload.Span.ToArray();
        };

        session.Close([9, 8, 7]);

        await TickUntil(() => reason is not null);
        Assert.Equal(TalvexDisconnectReason.PeerLeave, reason);
        Assert.Equal([9, 8, 7], extra);
        // Handed back to the library once the callback returned.
        Assert.Equal(0, kept!.Payload.Length);
    }

    [Fact]
    public async Task A_throwing_receiver_is_logged_and_the_rest_of_the_poll_still_arrives()
    {
        var session = await ConnectAsync();
        var seen = new List<byte>();
        var inThisPoll = 0;
        _sock.OnPacketReceived += (_, packet, release) =>
        {
            // Five bytes precede the value: the message count, two length bytes and the two
            // leading bytes of the body, as in 01 03 00 2B 01 and then the value.
            var value = packet.Buffer[packet.Offset + 5];
            release.Release();
            // The value is noted and the buffer released before the throw, so the failing datagram
            // still counts as seen and its buffer is given back.
            seen.Add(value);
            if (++inThisPoll == 1)
            {
                throw new InvalidOperationException("receiver broke");
            }
        };

        // The first datagram of every poll throws. A loaded machine may deliver a burst over
        // several polls, so bursts repeat until one poll held more than the throwing datagram.
        var sent = new List<byte>();
        var exercised = false;
        for (byte burst = 0; burst < 5 && !exercised; burst++)
        {
            // Values are 1 to 3, then 11 to 13 and so on, distinct and rising, so the sorted list
            // of seen values can be compared directly with the sent ones.
            var values = new[] { (byte)(burst * 10 + 1), (byte)(burst * 10 + 2), (byte)(burst * 10 + 3) };
            sent.AddRange(values);
            foreach (var value in values)
            {
                session.SendMessages(reliable: true, [0x2B, 0x01, value]);
            }

            // Paces the bursts: every datagram reaches the socket before the one poll that should take them together.
            await Task.Delay(300 * (burst + 1));
            inThisPoll = 0;
            _sock.Tick();
            // Has to be read right after this one Tick, because the wait below resets the counter
            // after each poll.
            exercised = inThisPoll > 1;
            await TickUntil(() =>
            {
                // Reset after the tick, so the next poll again throws on its first datagram.
                inThisPoll = 0;
                return values.All(seen.Contains);
            });
        }

        Assert.True(exercised, "no poll delivered more than one datagram");
        Assert.Equal(sent, seen.Order());
        Assert.Contains(_logger.Lines, l => l.Contains("receiver broke"));
    }

    [Fact]
    public async Task Nothing_is_delivered_after_a_close_from_inside_a_callback()
    {
        var session = await ConnectAsync();
        var seen = 0;
        _sock.OnPacketReceived += (_, _, release) =>
        {
            release.Release();
            seen++;
            // Closes during the first delivery, while the other two datagrams of the burst should
            // be waiting in the same poll.
            _sock.Close();
        };

        await SendBurstAndWait(session, 3);
        _sock.Tick();
        // The second tick runs on a socket already closed and must neither throw nor deliver
        // anything.
        _sock.Tick();

        Assert.Equal(1, seen);
        Assert.Equal(0, _sock.Mtu);
    }

    private async Task<ServerSession> ConnectAsync()
    {
        var connected = false;
        var greeted = false;
        // Takes the datagram the server sends on connecting. Left unread, it would reach the
        // test's own handler and upset its counts and byte positions.
        PacketReceivedHandler greeting = (_, _, release) =>
        {
            greeted = true;
            release.Release();
        };
        _sock.OnConnected += _ => connected = true;
        _sock.OnPacketReceived += greeting;
        _sock.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        await TickUntil(() => connected && greeted);
        // Removed once it has done its work, so it does not release later packets a second time
        // beside the test's handler.
        _sock.OnPacketReceived -= greeting;
        Assert.True(_sock.Mtu > 0);
        return await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));
    }

    // Lets every datagram reach the socket before one poll delivers them together.
    private static async Task SendBurstAndWait(ServerSession session, int count)
    {
        // The values run from 1 to count, each in a send of its own. The counter is a byte, so
        // count has to stay below 255.
        for (byte i = 1; i <= count; i++)
        {
            session.SendMessages(reliable: true, [0x2B, 0x01, i]);
        }

        // The socket is not ticked during this wait, so the datagrams gather until the caller
        // polls.
        await Task.Delay(300);
    }

    /// <summary>
    /// Ticks before each test of the condition, so events that have just arrived count at once. The
    /// text of the condition is captured from the call and serves as the description of the wait.
    /// </summary>
    private Task TickUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.UntilAsync(() =>
        {
            _sock.Tick();
            return condition();
        }, what);
}
