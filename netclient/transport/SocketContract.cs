using System.Net;
using Talvex.Contract.Common;

namespace Talvex.Common.Udp.Sockets;

/// <summary>Why a connection ended.</summary>
public enum TalvexDisconnectReason
{
    /// <summary>The other side or this side closed the connection.</summary>
    PeerLeave = 0,

    /// <summary>Anything else: timeout, failed connect, rejection.</summary>
    ConnectionLost = 1,
}

/// <summary>Why and how a reliable-UDP connection ended.</summary>
public interface IDisconnectInfo : IDisposable
{
    TalvexDisconnectReason Reason { get; }
}

public sealed class SimpleDisconnectInfo : IDisconnectInfo
{
    public SimpleDisconnectInfo(TalvexDisconnectReason reason)
    {
        Reason = reason;
    }

    public TalvexDisconnectReason Reason { get; }

    public Payload Payload => Payload.Empty;

    public void Dispose()
    {
    }

    public override string ToString() => $"Disconnect reason: {Reason}";
}

/// <summary>
/// Hands received bytes back to the socket. A struct carrying a cached callback and its state,
/// so delivering a datagram allocates nothing.
/// </summary>
public readonly struct PacketRelease
{
    private readonly Action<object>? _callback;
    private readonly object? _state;

    public PacketRelease(Action<object> callback, object state)
    {
        _callback = callback;
        _state = state;
    }

    public static PacketRelease None => default;

    public void Release()
    {
        if (_callback is not null && _state is not null)
        {
            _callback(_state);
        }
    }
}

/// <summary>A datagram as the socket delivers it; its bytes belong to the socket until released.</summary>
public readonly struct DataPacket
{
    public DataPacket(byte[] buffer, int offset, int length, DeliveryOptions deliveryOptions)
    {
        Buffer = buffer;
        Offset = offset;
        Length = length;
        DeliveryOptions = deliveryOptions;
    }

    public byte[] Buffer { get; }

    public int Offset { get; }

    public int Length { get; }

    public DeliveryOptions DeliveryOptions { get; }
}

public delegate void PacketReceivedHandler(IPEndPoint endPoint, DataPacket packet, PacketRelease release);

public delegate void ConnectedHandler(IPEndPoint endPoint);

public delegate void DisconnectedHandler(IPEndPoint endPoint, IDisconnectInfo info);

/// <summary>The framework's reliable-UDP socket towards one server.</summary>
public interface IReliableSock
{
    void Connect(IPEndPoint endPoint);

    void Send(byte[] buffer, int offset, int length, bool reliable, bool orderControl, bool returnAfterSend);

    int GetPing();

    int GetRtt();

    int Mtu { get; }

    void Close();

    void Close(byte[] data, int offset, int length);

    event PacketReceivedHandler OnPacketReceived;

    event ConnectedHandler OnConnected;

    event DisconnectedHandler OnDisconnected;

    /// <summary>Polls the library: its pending callbacks run on the calling thread.</summary>
    void Tick();
}
