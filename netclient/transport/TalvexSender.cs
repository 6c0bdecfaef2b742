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
    private const int NoMarker = -1;

    private readonly ISerializer _serializer;
    private readonly IPacketSender _packetSender;
    private readonly int _baseBufferSize;

    // The transport's own serializer, and its batcher when both are the client's own: then a message goes straight
    // into the datagram, with no interface hop and no stream between.
    private readonly BinarySerializer? _binary;
    private readonly PacketBatchSender? _direct;

    // For the copying path; a second caller meanwhile gets a fresh one.
    private PooledMemoryStream? _spare;

    public TalvexSender(ISerializer serializer, IPacketSender packetSender, IPacketSenderConfig config)
    {
        _serializer = serializer;
        _packetSender = packetSender;
        _binary = serializer as BinarySerializer;
        _direct = _binary is not null ? packetSender as PacketBatchSender : null;
        _baseBufferSize = Math.Max(config.BasePacketBufferSize, 16);
    }

    public int Send(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _direct is not null
            ? SendDirect(NoMarker, message, deliveryOptions, peer)
            : SendCopied(message, deliveryOptions, peer);
    }

    /// <summary>A game message behind the marker, the marker written straight before it rather than by a wrapper record around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SendGame(MessageBase message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _direct is not null
            ? SendDirect(OperationCodeSpace.GameMarker, message, deliveryOptions, peer)
            : SendCopied(new SendLoop.BundledMessage { Message = message }, deliveryOptions, peer);
    }

    // Into the datagram itself, in the batcher's turn: no stream in between, no copy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SendDirect(int marker, ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        var batcher = _direct!;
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

    // Another serializer or packet sender: through a stream whose bytes the packet sender copies.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int SendCopied(ISerializable message, DeliveryOptions deliveryOptions, IPeerSender peer)
    {
        var stream = Interlocked.Exchange(ref _spare, null) ?? new PooledMemoryStream(ArrayPool.Shared, _baseBufferSize);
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
            Volatile.Write(ref _spare, stream);
        }
    }
}
