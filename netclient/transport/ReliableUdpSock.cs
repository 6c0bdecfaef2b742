using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.ReliableUdpAdapter;

/// <summary>Library settings of one socket that are ours to choose; unset ones keep the shipped tunables' values.</summary>
public sealed record ReliableUdpSockSettings
{
    public int ReconnectDelayMs { get; init; } = Code.Configuration.NetworkTunables.Default.UdpReconnectDelayMs;

    public int MaxConnectAttempts { get; init; } = Code.Configuration.NetworkTunables.Default.UdpMaxConnectAttempts;

    /// <summary>Silence after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = Code.Configuration.NetworkTunables.Default.UdpDisconnectTimeoutMs;

    /// <summary>The library settings of a tunables table.</summary>
    public static ReliableUdpSockSettings From(Code.Configuration.NetworkTunables tunables) => new()
    {
        ReconnectDelayMs = tunables.UdpReconnectDelayMs,
        MaxConnectAttempts = tunables.UdpMaxConnectAttempts,
        DisconnectTimeoutMs = tunables.UdpDisconnectTimeoutMs,
    };
}

/// <summary>
/// The framework socket over LiteNetLib; the only type that talks to the library.
/// Every library callback catches and logs: an exception escaping one would make the
/// library drop the rest of that poll's events, reliable data included.
/// </summary>
public sealed class ReliableUdpSock : IReliableSock
{
    private static readonly Action<object> RecycleReader = static reader => ((NetPacketReader)reader).Recycle();

    private readonly EventBasedNetListener _listener;
    private readonly NetManager _peer;
    private volatile NetPeer? _serverPeer;
    private readonly ITalvexLogger _logger;
    private readonly ConcurrentDictionary<IPEndPoint, NetPeer> _endPointReceivers = new();
    private readonly string _connectionKey;

    // The library keeps delivering the current poll's events after Stop(); nothing goes out after close.
    private volatile bool _closed;

    // Set before the server peer is forgotten: a send that then finds no peer belongs to a connection that is over
    // (the flush may still be on its way out while the poll reports the loss) and is dropped as the rest of its queue is.
    private volatile bool _over;

    public ReliableUdpSock(ITalvexLogger logger, string connectionKey, ReliableUdpSockSettings settings)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentException.ThrowIfNullOrEmpty(connectionKey);
        ArgumentNullException.ThrowIfNull(settings);
        _logger = logger;
        _connectionKey = connectionKey;
        LiteNetLogBridge.Attach(logger);
        _listener = new EventBasedNetListener();
        _peer = new NetManager(_listener)
        {
            ReconnectDelay = settings.ReconnectDelayMs,
            MaxConnectAttempts = settings.MaxConnectAttempts,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = false,
        };
    }

    public event PacketReceivedHandler? OnPacketReceived;

    public event ConnectedHandler? OnConnected;

    public event DisconnectedHandler? OnDisconnected;

    public int Mtu => _serverPeer?.Mtu ?? 0;

    internal bool IsClosed => _closed;

    public void Connect(IPEndPoint endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (!_peer.Start())
        {
            throw new InvalidOperationException("Unable to start the reliable UDP socket");
        }

        _listener.NetworkReceiveEvent += (_, reader, _, method) => HandleReceive(endPoint, reader, method, OnPacketReceived);
        _listener.PeerConnectedEvent += peer => HandleConnected(peer);
        _listener.PeerDisconnectedEvent += (_, info) => HandleDisconnected(endPoint, info);
        _peer.Connect(endPoint.Address.ToString(), endPoint.Port, _connectionKey);
    }

    public void Send(byte[] buffer, int offset, int length, bool reliable, bool orderControl, bool returnAfterSend)
    {
        var serverPeer = _serverPeer;
        if (serverPeer is null)
        {
            if (!_over)
            {
                _logger.Error("Server peer is null");
            }

            return;
        }

        serverPeer.Send(buffer, offset, length, GetDeliveryMode(reliable, orderControl));
    }

    public int GetPing() => _serverPeer?.Ping ?? 0;

    // The library's ping is half its round trip, so an odd round trip reads one lower.
    public int GetRtt() => GetPing() * 2;

    public void Tick()
    {
        if (_closed)
        {
            return;
        }

        _peer.PollEvents();
    }

    public void Close()
    {
        _closed = true;
        _over = true;
        _peer.Stop(true);
        _peer.DisconnectAll();
        _serverPeer?.Disconnect();
        _serverPeer = null;
        _endPointReceivers.Clear();
    }

    public void Close(byte[] data, int offset, int length)
    {
        _closed = true;
        _over = true;
        _serverPeer?.Disconnect(data, offset, length);
        _peer.Stop(true);
        _peer.DisconnectAll();
        _serverPeer = null;
        _endPointReceivers.Clear();
    }

    /// <summary>Server side: listens on <paramref name="port"/> (0: any free port), on every address unless one is given.</summary>
    public void Listen(int port, IPAddress? address = null)
    {
        var started = address is null
            ? _peer.Start(port)
            : _peer.Start(address, IPAddress.IPv6None, port);
        if (!started)
        {
            throw new InvalidOperationException($"Unable to listen on port {port}");
        }
    }

    /// <summary>The port a listening socket was bound to.</summary>
    public int LocalPort => _peer.LocalPort;

    /// <summary>Server side: accepts connections that present the key and reports them to the callbacks.</summary>
    public void AddEventCallbacks(
        PacketReceivedHandler onReceivePacket,
        Func<IPEndPoint, bool> onConnect,
        DisconnectedHandler onDisconnect)
    {
        if (onConnect is null)
        {
            throw new NullReferenceException("onConnect arg is null");
        }

        if (onReceivePacket is null)
        {
            throw new NullReferenceException("onReceivePacket arg is null");
        }

        if (onDisconnect is null)
        {
            throw new NullReferenceException("onDisconnect arg is null");
        }

        _listener.ConnectionRequestEvent += request => Guarded(() => request.AcceptIfKey(_connectionKey));
        _listener.PeerConnectedEvent += peer => Guarded(() =>
        {
            if (peer is null)
            {
                throw new NullReferenceException("Peer arg is null");
            }

            if (onConnect(peer))
            {
                _endPointReceivers[peer] = peer;
            }
        });
        _listener.PeerDisconnectedEvent += (peer, libraryInfo) =>
        {
            var info = new ReliableUdpDisconnectInfo(libraryInfo.Reason, libraryInfo.AdditionalData);
            Guarded(() =>
            {
                if (peer is not null)
                {
                    _endPointReceivers.TryRemove(peer, out _);
                    onDisconnect(peer, info);
                }
            });
            info.Dispose();
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) => HandleReceive(peer, reader, method, onReceivePacket);
    }

    /// <summary>Server side: sends to a remembered connection; a datagram too big for one packet goes reliable unordered.</summary>
    public void Send(IPEndPoint endPoint, byte[] buffer, int offset, int length, bool reliable, bool orderControl)
    {
        if (!_endPointReceivers.TryGetValue(endPoint, out var peer))
        {
            return;
        }

        var method = GetDeliveryMode(reliable, orderControl);
        if (length > peer.GetMaxSinglePacketSize(method))
        {
            method = DeliveryMethod.ReliableUnordered;
        }

        peer.Send(buffer, offset, length, method);
    }

    public bool DisconnectPeer(IPEndPoint ipEndPoint)
    {
        if (!_endPointReceivers.TryGetValue(ipEndPoint, out var peer))
        {
            return false;
        }

        peer.Disconnect();
        return true;
    }

    public bool DisconnectPeer(IPEndPoint ipEndPoint, byte[] data, int offset, int length)
    {
        if (!_endPointReceivers.TryGetValue(ipEndPoint, out var peer))
        {
            return false;
        }

        peer.Disconnect(data, offset, length);
        return true;
    }

    internal static DeliveryOptions ConvertDeliveryMethod(DeliveryMethod method) => method switch
    {
        DeliveryMethod.Unreliable => new DeliveryOptions(false, false),
        DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableOrdered => new DeliveryOptions(true, false),
        _ => throw new NotSupportedException($"Delivery method {method} not supported"),
    };

    internal static DeliveryMethod GetDeliveryMode(bool reliable, bool orderControl) =>
        reliable
            ? orderControl ? DeliveryMethod.ReliableOrdered : DeliveryMethod.ReliableUnordered
            : DeliveryMethod.Unreliable;

    private void HandleReceive(IPEndPoint endPoint, NetPacketReader reader, DeliveryMethod method, PacketReceivedHandler? handler)
    {
        var handed = false;
        try
        {
            if (_closed || handler is null)
            {
                return;
            }

            var packet = new DataPacket(reader.RawData, reader.Position, reader.AvailableBytes, ConvertDeliveryMethod(method));
            handed = true;
            handler(endPoint, packet, new PacketRelease(RecycleReader, reader));
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
        }
        finally
        {
            // Once handed over the receiver owns the reader, even when it failed.
            if (!handed)
            {
                reader.Recycle();
            }
        }
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
        }
    }

    private void HandleConnected(NetPeer peer)
    {
        try
        {
            if (_closed)
            {
                return;
            }

            _serverPeer = peer;
            OnConnected?.Invoke(peer);
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
        }
    }

    private void HandleDisconnected(IPEndPoint endPoint, DisconnectInfo libraryInfo)
    {
        var info = new ReliableUdpDisconnectInfo(libraryInfo.Reason, libraryInfo.AdditionalData);
        try
        {
            _over = true;
            _serverPeer = null;
            if (!_closed)
            {
                OnDisconnected?.Invoke(endPoint, info);
            }
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
        }
        finally
        {
            info.Dispose();
        }
    }
}

/// <summary>The socket's factory; every call makes a new socket with the configured key.</summary>
public interface ISocketFactory
{
    IReliableSock GetReliableSockWithBareSocket(ITalvexLogger logger);

    IReliableSock GetReliableSockWithThreadSocket(ITalvexLogger logger);
}

public sealed class ReliableUdpSockFactory : ISocketFactory
{
    private readonly string _connectionKey;
    private readonly ReliableUdpSockSettings _settings;

    public ReliableUdpSockFactory(string connectionKey, ReliableUdpSockSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionKey);
        ArgumentNullException.ThrowIfNull(settings);
        _connectionKey = connectionKey;
        _settings = settings;
    }

    /// <summary>The library settings every socket it makes gets.</summary>
    internal ReliableUdpSockSettings Settings => _settings;

    public IReliableSock GetReliableSockWithBareSocket(ITalvexLogger logger) => new ReliableUdpSock(logger, _connectionKey, _settings);

    public IReliableSock GetReliableSockWithThreadSocket(ITalvexLogger logger) => new ReliableUdpSock(logger, _connectionKey, _settings);
}
