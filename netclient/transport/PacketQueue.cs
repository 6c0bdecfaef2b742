using System.Collections;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.Client.Peers;

/// <summary>Limits of outgoing batches: packet size and messages per packet.</summary>
public interface IPacketSenderConfig
{
    int MaxPacketSize { get; }

    int BasePacketBufferSize { get; }

    int SendTickTimeMs { get; }
}

public sealed class ClientPacketSenderConfig : IPacketSenderConfig
{
    public ClientPacketSenderConfig(int maxPacketSize, int sendTickTimeMs, int basePacketBufferSize)
    {
        MaxPacketSize = maxPacketSize;
        SendTickTimeMs = sendTickTimeMs;
        BasePacketBufferSize = basePacketBufferSize;
    }

    public int MaxPacketSize { get; set; }

    public int BasePacketBufferSize { get; set; }

    public int SendTickTimeMs { get; set; }
}

/// <summary>A destination that can put a datagram on the wire.</summary>
public interface IPeerSender
{
    void Send(PacketInfo packetInfo);
}

/// <summary>Sends one batch of packets on the socket.</summary>
public interface IPacketSender
{
    void AddPacket(IPeerSender peer, DeliveryOptions deliveryOptions, Payload payload);
}

/// <summary>The outgoing packets waiting for the next batch.</summary>
public interface IPacketQueue : IEnumerable<PacketInfo>
{
    int Count { get; }

    bool TryDequeue(out PacketInfo packetInfo);

    void Enqueue(DeliveryOptions deliveryOptions, Payload payload);
}

/// <summary>
/// Outgoing datagrams of one destination. A message joins the last datagram only, when the
/// delivery options match and it still fits; otherwise it starts a new one. Not thread-safe:
/// the batch sender's lock guards it.
/// </summary>
public sealed class PacketQueue : IPacketQueue
{
    private readonly int _maxPacketSize;
    private readonly ITalvexLogger _logger;
    // As many as the largest flush needed, within reason.
    private const int MaxSpare = 512;

    private readonly Queue<PacketInfo> _packetsQueue = new();
    private readonly Stack<PacketInfo> _spare = new();
    private PacketInfo? _last;

    public PacketQueue(int maxPacketSize, ITalvexLogger logger)
    {
        _maxPacketSize = maxPacketSize;
        _logger = logger;
    }

    public int Count => _packetsQueue.Count;

    public void Enqueue(DeliveryOptions deliveryOptions, Payload payload)
    {
        if (_last is { } last && last.TryAppend(deliveryOptions, payload, _maxPacketSize))
        {
            return;
        }

        PacketInfo packet;
        if (_spare.TryPop(out var spare))
        {
            spare.Reuse(this, deliveryOptions, _maxPacketSize, payload);
            packet = spare;
        }
        else
        {
            packet = new PacketInfo(deliveryOptions, _maxPacketSize, _logger, payload);
            packet.Adopt(this);
        }

        _packetsQueue.Enqueue(packet);
        _last = packet;
    }

    public bool TryDequeue(out PacketInfo packetInfo)
    {
        if (_packetsQueue.TryDequeue(out var packet))
        {
            if (_packetsQueue.Count == 0)
            {
                _last = null;
            }

            packetInfo = packet;
            return true;
        }

        packetInfo = null!;
        return false;
    }

    // A sent datagram comes back here, so a steady stream of them allocates nothing.
    internal bool Recycle(PacketInfo packet)
    {
        if (_spare.Count >= MaxSpare)
        {
            return false;
        }

        _spare.Push(packet);
        return true;
    }

    public Queue<PacketInfo>.Enumerator GetEnumerator() => _packetsQueue.GetEnumerator();

    IEnumerator<PacketInfo> IEnumerable<PacketInfo>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
