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

    // One pooled stream per sending thread: the writer's fast path stores straight into its buffer,
    // and the bytes are copied into a datagram before the call returns, so nothing is allocated per message.
    [ThreadStatic]
    private static PooledMemoryStream? t_stream;

    public TalvexSender(ISerializer serializer, IPacketSender packetSender, IPacketSenderConfig config)
    {
        _serializer = serializer;
        _packetSender = packetSender;
        _baseBufferSize = Math.Max(config.BasePacketBufferSize, 16);
    }

    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Taken out of the slot while in use, so a re-entrant send on this thread gets its own.
        var stream = t_stream ?? new PooledMemoryStream(ArrayPool.Shared, _baseBufferSize);
        t_stream = null;
        try
        {
            stream.Reset();
            _serializer.Serialize(message, stream);
            var buffer = stream.GetBuffer(out var length);
            _packetSender.AddPacket(peer, deliveryOptions, new Payload(buffer, 0, length));
            return length;
        }
        finally
        {
            t_stream = stream;
        }
    }
}
