/*
 * Checks how ClientPeer polls its socket and handles disconnects, without any network traffic. The
 * constructor gives the peer a factory that returns one ScriptedSocket, so each test holds the
 * same socket the peer polls. A test scripts the next Tick through FailNextTick or
 * RaiseOnNextTick, then waits on the Ticks and Raised counters before it asserts on the log, the
 * connection state or the collected reasons. Ticks run while the test awaits, which is why the
 * shared state goes through locks, volatile and interlocked access.
 */
using System.Net;
using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common.Logging;
using Talvex.ReliableUdpAdapter;

namespace NetClient.Tests.Transport;

/// <summary>The polling and disconnect rules of the transport, over a scripted socket.</summary>
public sealed class ServerSenderTests : IDisposable
{
    private readonly RecordingLogger _logger = new();
    private readonly ScriptedSocket _socket = new();
    private readonly ClientPeer _transport;
    private readonly List<TalvexDisconnectReason> _reports = [];

    public ServerSenderTests()
    {
        _transport = new ClientPeer(_logger, new TaskSchedulerFactory(_logger), 300, 20, Code.Configuration.NetworkTunables.Default.PacketBufferBytes, new OneSocketFactory(_socket));
        // Set before any Connect, so no report can be missed. The lock covers reports that arrive
        // while the test method is waiting elsewhere.
        _transport.OnDisconnectedFromServer = info =>
        {
            lock (_reports)
            {
                _reports.Add(info.Reason);
            }
        };
    }

    public void Dispose() => _transport.Dispose();

    [Fact]
    public async Task A_failing_poll_is_logged_and_the_next_tick_polls_again()
    {
        // Set before Connect, so the very first poll throws; a tick count of 3 then proves that
        // two more polls followed the failed one.
        _socket.FailNextTick = true;

        _transport.Connect("127.0.0.1", 7000);

        await Eventually.UntilAsync(() => _socket.Ticks >= 3);
        // Single also proves that the later ticks logged nothing. Only the start is compared,
        // because the text of an exception goes on with its stack trace.
        Assert.StartsWith("Socket tick error: System.InvalidOperationException: poll broke", Assert.Single(_logger.Lines));
        Assert.True(_transport.IsConnected());
    }

    [Fact]
    public async Task Only_a_disconnect_of_the_connected_endpoint_is_reported_and_it_ends_the_polling()
    {
        _transport.Connect("127.0.0.1", 7000);
        await Eventually.UntilAsync(() => _socket.Ticks >= 1);

        // Same address but port 7001 instead of 7000, so the peer has to compare the whole
        // endpoint to ignore it.
        _socket.RaiseOnNextTick(new IPEndPoint(IPAddress.Loopback, 7001), TalvexDisconnectReason.ConnectionLost);
        await Eventually.UntilAsync(() => _socket.Raised == 1);
        Assert.True(_transport.IsConnected());

        _socket.RaiseOnNextTick(new IPEndPoint(IPAddress.Loopback, 7000), TalvexDisconnectReason.PeerLeave);
        // Raised goes up only after the event handlers have returned, so the peer has already seen
        // the disconnect when the tick count is taken.
        await Eventually.UntilAsync(() => _socket.Raised == 2);
        var ticks = _socket.Ticks;
        // Holds the window open for several of the stopped sender's ticks (real time), which must not come.
        await Task.Delay(150);

        Assert.False(_transport.IsConnected());
        Assert.Equal([TalvexDisconnectReason.PeerLeave], _reports);
        Assert.Equal(ticks, _socket.Ticks);
    }

    /// <summary>
    /// Both kinds of socket resolve to the same instance, so the tests don't depend on which one
    /// the peer asks for.
    /// </summary>
    private sealed class OneSocketFactory(IReliableSock socket) : ISocketFactory
    {
        public IReliableSock GetReliableSockWithBareSocket(ITalvexLogger logger) => socket;

        public IReliableSock GetReliableSockWithThreadSocket(ITalvexLogger logger) => socket;
    }

    private sealed class ScriptedSocket : IReliableSock
    {
        private int _ticks;
        private int _raised;
        private (IPEndPoint EndPoint, TalvexDisconnectReason Reason)? _pending;

        public event PacketReceivedHandler? OnPacketReceived
        {
            add { }
            remove { }
        }

        public event ConnectedHandler? OnConnected
        {
            add { }
            remove { }
        }

        public event DisconnectedHandler? OnDisconnected;

        public volatile bool FailNextTick;

        public int Ticks => Volatile.Read(ref _ticks);

        public int Raised => Volatile.Read(ref _raised);

        public int Mtu => 0;

        /// <summary>
        /// Holds one disconnect at a time: a second call before the next tick replaces the first,
        /// so callers wait for Raised in between.
        /// </summary>
        public void RaiseOnNextTick(IPEndPoint endPoint, TalvexDisconnectReason reason)
        {
            lock (this)
            {
                _pending = (endPoint, reason);
            }
        }

        public void Tick()
        {
            // Counted before the possible throw, so failed polls show in Ticks too.
            Interlocked.Increment(ref _ticks);
            if (FailNextTick)
            {
                FailNextTick = false;
                throw new InvalidOperationException("poll broke");
            }

            (IPEndPoint EndPoint, TalvexDisconnectReason Reason)? pending;
            // Taking and clearing the value in one step makes each scripted disconnect fire once;
            // the event is raised after the lock is released.
            lock (this)
            {
                pending = _pending;
                _pending = null;
            }

            if (pending is { } disconnect)
            {
                OnDisconnected?.Invoke(disconnect.EndPoint, new SimpleDisconnectInfo(disconnect.Reason));
                Interlocked.Increment(ref _raised);
            }
        }

        public void Connect(IPEndPoint endPoint)
        {
        }

        public void Send(byte[] buffer, int offset, int length, bool reliable, bool orderControl, bool returnAfterSend)
        {
        }

        public int GetPing() => 0;

        public int GetRtt() => 0;

        public void Close()
        {
        }

        public void Close(byte[] data, int offset, int length)
        {
        }
    }
}
