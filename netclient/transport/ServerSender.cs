using System.Net;
using System.Net.Sockets;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.ReliableUdpAdapter;

namespace Talvex.Client.Peers;

public delegate void PackageReceivedHandler(DataPacket packet, PacketRelease release);

/// <summary>
/// Owns the socket of one connection at a time: resolves, connects, polls every 10 ms, sends
/// datagrams and disconnects. The socket's callbacks run on the polling thread while
/// <see cref="_stateSync"/> is held; it is re-entrant so a callback may call <see cref="Disconnect()"/>.
/// </summary>
public sealed class ServerSender : IPeerSender, IDisposable
{
    private const int SocketTickMs = 10;

    private readonly ITalvexLogger _logger;
    private readonly PackageReceivedHandler _onPackageReceived;
    private readonly ISocketFactory _socketFactory;
    private volatile IReliableSock? _socket;
    private IPendingTask? _socketTickTask;
    private IPEndPoint? _ep;
    private readonly ITaskScheduler _taskScheduler;
    private volatile bool _connected;
    private int _isTicking;
    private readonly object _stateSync = new();
    private readonly Action _tick;
    private readonly PacketReceivedHandler _onSocketPacket;
    private readonly ConnectedHandler _onSocketConnected;
    private readonly DisconnectedHandler _onSocketDisconnected;

    public ServerSender(ITalvexLogger logger, PackageReceivedHandler onPackageReceived, ITaskScheduler taskScheduler, ISocketFactory socketFactory)
    {
        _logger = logger;
        _onPackageReceived = onPackageReceived;
        _taskScheduler = taskScheduler;
        _socketFactory = socketFactory;
        _tick = Tick;
        _onSocketPacket = (_, packet, release) => _onPackageReceived(packet, release);
        _onSocketConnected = _ => OnConnectedToServer?.Invoke();
        _onSocketDisconnected = OnDisconnected;
    }

    public Action<IDisconnectInfo>? OnDisconnectedFromServer { get; set; }

    public Action? OnConnectedToServer { get; set; }

    public int Mtu => _socket?.Mtu ?? 0;

    public bool IsConnected() => _connected;

    public int GetRtt() => _socket?.GetRtt() ?? 0;

    public int GetPing() => _socket?.GetPing() ?? 0;

    public void Connect(string address, int port)
    {
        // Resolve first: a bad host leaves before any socket or timer exists.
        var endPoint = GetIPEndPointFromHostName(address, port, false);
        lock (_stateSync)
        {
            // A connect without a disconnect would leak the old socket's threads; the old connection is over first.
            _connected = false;
            CloseSocket();
            var socket = _socketFactory.GetReliableSockWithBareSocket(_logger);
            socket.OnPacketReceived += _onSocketPacket;
            socket.OnDisconnected += _onSocketDisconnected;
            socket.OnConnected += _onSocketConnected;
            _socket = socket;
            _ep = endPoint;
            socket.Connect(endPoint);
            _connected = true;
            Volatile.Write(ref _isTicking, 0);
            _socketTickTask = _taskScheduler.ScheduleOnInterval(_tick, 0, SocketTickMs, false);
        }
    }

    public void Disconnect()
    {
        lock (_stateSync)
        {
            _connected = false;
            CloseSocket();
        }
    }

    /// <summary>Disconnects and stops this sender's scheduler (its housekeeping timer included).</summary>
    public void Dispose()
    {
        Disconnect();
        _taskScheduler.Dispose();
    }

    /// <summary>Disconnects handing <paramref name="data"/> to the server with the disconnect.</summary>
    public void Disconnect(byte[] data, int offset, int length)
    {
        lock (_stateSync)
        {
            _connected = false;
            CloseSocket(data, offset, length);
        }
    }

    public void Send(PacketInfo packetInfo)
    {
        // A connection that is over, by our disconnect or the server's, drops what was still queued as the
        // disconnect itself does; only a send before the connection exists is the socket's to report.
        // The socket is read first: a disconnect clears the flag before the socket, so a socket gone by a
        // disconnect racing this flush is always seen with the flag already cleared.
        var socket = _socket;
        if (!_connected)
        {
            return;
        }

        if (socket is null)
        {
            _logger.Error("Server peer is null");
            return;
        }

        socket.Send(packetInfo.Buffer, packetInfo.Offset, packetInfo.Length, packetInfo.IsReliable, packetInfo.IsOrdered, true);
    }

    public static IPEndPoint GetIPEndPointFromHostName(string hostName, int port, bool throwIfMoreThanOneIP)
    {
        IPAddress[] addresses;
        if (IPAddress.TryParse(hostName, out var literal))
        {
            addresses = [literal];
        }
        else
        {
            try
            {
                addresses = Dns.GetHostAddresses(hostName);
            }
            catch (SocketException)
            {
                addresses = [];
            }
        }

        if (addresses.Length == 0)
        {
            throw new ArgumentException("Unable to retrieve address from specified host name.", nameof(hostName));
        }

        if (throwIfMoreThanOneIP && addresses.Length > 1)
        {
            throw new ArgumentException("There is more that one IP address to the specified host.", nameof(hostName));
        }

        return new IPEndPoint(addresses[0], port);
    }

    private void Tick()
    {
        // A tick that finds the previous one still running returns at once.
        if (Interlocked.CompareExchange(ref _isTicking, 1, 0) != 0)
        {
            return;
        }

        try
        {
            lock (_stateSync)
            {
                if (!_connected)
                {
                    return;
                }

                try
                {
                    _socket?.Tick();
                }
                catch (Exception ex)
                {
                    _logger.Error($"Socket tick error: {ex}");
                }
            }
        }
        finally
        {
            Volatile.Write(ref _isTicking, 0);
        }
    }

    private void OnDisconnected(IPEndPoint endPoint, IDisconnectInfo info)
    {
        if (!endPoint.Equals(_ep))
        {
            return;
        }

        _connected = false;
        OnDisconnectedFromServer?.Invoke(info);
    }

    // Caller holds _stateSync. No tick runs afterwards, so a local close reports nothing.
    private void CloseSocket(byte[]? data = null, int offset = 0, int length = 0)
    {
        var tick = _socketTickTask;
        _socketTickTask = null;
        if (tick is not null)
        {
            _taskScheduler.Remove(tick);
        }

        var socket = _socket;
        _socket = null;
        if (socket is null)
        {
            return;
        }

        if (data is null)
        {
            socket.Close();
        }
        else
        {
            socket.Close(data, offset, length);
        }
    }
}
