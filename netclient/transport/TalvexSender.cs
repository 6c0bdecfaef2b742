using System.Runtime.CompilerServices;
using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>
/// Serialises one message into a datagram: with the client's own batch sender straight into the datagram, in the
/// batcher's turn, otherwise through a stream whose bytes the packet sender copies.
/// </summary>
public sealed class TalvexSender
{
    private readonly ISerializer _serializer;
    private readonly IPacketSender _packetSender;

    // The transport's own serializer and batcher, called without an interface hop on the dispatcher's path.
    private readonly BinarySerializer? _binary;
    private readonly PacketBatchSender? _batcher;
    private readonly int _baseBufferSize;

    private const int NoMarker = -1;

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
        if (_batcher is not null && _binary is not null)
        {
            return SendDirect(NoMarker, message, deliveryOptions, peer);
        }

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
    /// The same through the caller's own stream: the bytes are copied into a datagram before the call returns, so
    /// nothing is allocated or shared.
    /// </summary>
    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer, PooledMemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_batcher is not null && _binary is not null)
        {
            return SendDirect(NoMarker, message, deliveryOptions, peer);
        }

        stream.Reset();
        _serializer.Serialize(message, stream);
        var buffer = stream.GetBuffer(out var length);
        _packetSender.AddPacket(peer, deliveryOptions, new Payload(buffer, 0, length));
        return length;
    }

    /// <summary>A game message behind the marker, the marker written straight before it rather than by a wrapper record around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SendGame(MessageBase message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _batcher is not null && _binary is not null
            ? SendDirect(OperationCodeSpace.GameMarker, message, deliveryOptions, peer)
            : SendWrapped(message, deliveryOptions, peer);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int SendWrapped(MessageBase message, DeliveryOptions deliveryOptions, IPeerSender peer) =>
        Send(new SendLoop.BundledMessage { Message = message }, deliveryOptions, peer);

    // Into the datagram itself, in the batcher's turn: no stream in between, no copy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SendDirect(int marker, ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        var batcher = _batcher!;
        var turn = batcher.Turn;
        turn.Enter();
        try
        {
            var lane = batcher.Lane;
            var target = lane.Open(peer, deliveryOptions, out var start);
            return lane.Commit(target, start, _binary!.SerializeAt(target, start, marker, message, lane.Stream));
        }
        finally
        {
            turn.Exit();
        }
    }
}
