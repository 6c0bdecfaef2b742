using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>Serialises one message and hands its bytes to the batch sender, which copies them.</summary>
public sealed class TalvexSender
{
    private readonly ISerializer _serializer;
    private readonly IPacketSender _packetSender;
    private readonly int _baseBufferSize;

    // For callers without a stream of their own; a second caller meanwhile gets a fresh one.
    private PooledMemoryStream? _spare;

    public TalvexSender(ISerializer serializer, IPacketSender packetSender, IPacketSenderConfig config)
    {
        _serializer = serializer;
        _packetSender = packetSender;
        _baseBufferSize = Math.Max(config.BasePacketBufferSize, 16);
    }

    /// <summary>The base size of a send stream, for callers that keep their own.</summary>
    public int BaseBufferSize => _baseBufferSize;

    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        ArgumentNullException.ThrowIfNull(message);
        var stream = Interlocked.Exchange(ref _spare, null) ?? new PooledMemoryStream(ArrayPool.Shared, _baseBufferSize);
        try
        {
            return Send(message, deliveryOptions, peer, stream);
        }
        finally
        {
            Volatile.Write(ref _spare, stream);
        }
    }

    /// <summary>
    /// The same through the caller's own stream (the sending worker's): the writer's fast path stores straight into
    /// its buffer and the bytes are copied into a datagram before the call returns, so nothing is allocated or shared.
    /// </summary>
    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer, PooledMemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(message);
        stream.Reset();
        _serializer.Serialize(message, stream);
        var buffer = stream.GetBuffer(out var length);
        _packetSender.AddPacket(peer, deliveryOptions, new Payload(buffer, 0, length));
        return length;
    }
}
