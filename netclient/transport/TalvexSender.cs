using System.Runtime.CompilerServices;
using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>Serialises one message and hands its bytes to the batch sender, which copies them.</summary>
public sealed class TalvexSender
{
    private readonly ISerializer _serializer;
    private readonly IPacketSender _packetSender;

    // The transport's own serializer and batcher, called without an interface hop on the dispatcher's path.
    private readonly BinarySerializer? _binary;
    private readonly PacketBatchSender? _batcher;
    private readonly int _baseBufferSize;

    // For callers without a stream of their own; a second caller meanwhile gets a fresh one.
    private PooledMemoryStream? _spare;

    public TalvexSender(ISerializer serializer, IPacketSender packetSender, IPacketSenderConfig config)
    {
        _serializer = serializer;
        _packetSender = packetSender;
        _binary = serializer as BinarySerializer;
        _batcher = packetSender as PacketBatchSender;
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
    /// The same through the caller's own stream (the dispatcher's): the writer's fast path stores straight into
    /// its buffer and the bytes are copied into a datagram before the call returns, so nothing is allocated or shared.
    /// </summary>
    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer, PooledMemoryStream stream)
    {
        var buffer = Serialize(message, stream, out var length);
        _packetSender.AddPacket(peer, deliveryOptions, new Payload(buffer, 0, length));
        return length;
    }

    /// <summary>
    /// The same for a caller that holds the batch sender's turn (the dispatcher's senders take it once for the
    /// whole send); with another packet sender it adds as <see cref="Send(ISerializable, DeliveryOptions, IPeerSender, PooledMemoryStream)"/>.
    /// </summary>
    public int SendInTurn(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer, PooledMemoryStream stream)
    {
        var buffer = Serialize(message, stream, out var length);
        AddInTurn(peer, deliveryOptions, new Payload(buffer, 0, length));
        return length;
    }

    /// <summary>
    /// <see cref="SendInTurn"/> of a game message behind the marker, the marker written straight before it rather
    /// than by a wrapper record around it.
    /// </summary>
    public int SendGameInTurn(MessageBase message, DeliveryOptions deliveryOptions, IPeerSender peer, PooledMemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_binary is not { } binary)
        {
            return SendInTurn(new SendLoop.BundledMessage { Message = message }, deliveryOptions, peer, stream);
        }

        stream.Reset();
        binary.Serialize(OperationCodeSpace.GameMarker, message, stream);
        var buffer = stream.GetBuffer(out var length);
        AddInTurn(peer, deliveryOptions, new Payload(buffer, 0, length));
        return length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddInTurn(IPeerSender peer, DeliveryOptions deliveryOptions, Payload payload)
    {
        if (_batcher is { } batcher)
        {
            batcher.AddPacketInTurn(peer, deliveryOptions, payload);
        }
        else
        {
            _packetSender.AddPacket(peer, deliveryOptions, payload);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte[] Serialize(ISerializable message, PooledMemoryStream stream, out int length)
    {
        ArgumentNullException.ThrowIfNull(message);
        stream.Reset();
        if (_binary is { } binary)
        {
            binary.Serialize(message, stream);
        }
        else
        {
            _serializer.Serialize(message, stream);
        }

        return stream.GetBuffer(out length);
    }
}
