using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>
/// The outgoing datagrams: one writer at a time (the batcher's senders, in turn) serialises each message straight into
/// its datagram and publishes it with one ordinary store; the flush alone sends them, in place. The writer and the
/// flush never wait for each other: they meet only through <see cref="LaneDatagram.Published"/> and
/// <see cref="LaneDatagram.Sent"/>. The append rule is the batcher's: a message joins the last datagram only, with the
/// same destination and delivery, below 255 messages and within the packet size.
/// </summary>
internal sealed class SendLane
{
    private readonly int _maxPacketSize;

    // The writer's side.
    private LaneDatagram _current;
    private long _generation;
    private int _end = Datagram.CountSize;
    private int _count;
    private long _published;

    // The writer's datagrams from the oldest to the current, linked through their Next: the flush has passed the
    // first ones, which are taken again for new datagrams. Past this many, a burst's extra ones are let go once passed.
    private const int MaxKept = 512;
    private LaneDatagram _oldest;
    private int _datagrams;

    // The flush's side.
    private LaneDatagram _head;

    public SendLane(int maxPacketSize)
    {
        _maxPacketSize = maxPacketSize;
        _current = _head = _oldest = new LaneDatagram(maxPacketSize);
        _datagrams = 1;
        _published = _current.Published;
    }

    /// <summary>The stream a message is written through, the lane's own.</summary>
    public PooledMemoryStream Stream { get; } = new(ArrayPool.Shared, 64);

    /// <summary>
    /// The writer: the datagram the next message to <paramref name="peer"/> goes into, and where its bytes start
    /// there (behind the room for its length). <see cref="Commit"/> then takes the bytes, wherever they ended up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte[] Open(IPeerSender peer, DeliveryOptions options, out int start)
    {
        var datagram = Room(peer, options);
        start = _end + Datagram.LengthSize;
        return datagram.Buffer;
    }

    /// <summary>
    /// The writer: publishes the message just serialised at <paramref name="start"/> of the array <see cref="Open"/>
    /// gave, ending at <paramref name="end"/> (-1: it outgrew the array and is <see cref="Stream"/>'s content), in place
    /// when it stayed there and the datagram may take it; returns its length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Commit(byte[] target, int start, int end)
    {
        var datagram = _current;
        var size = end - start;
        if (end >= 0 && ReferenceEquals(target, datagram.Buffer) && start == _end + Datagram.LengthSize
            && (end <= _maxPacketSize || _count == 0) && size <= Datagram.MaxMessageLength)
        {
            Unsafe.WriteUnaligned(ref target[start - Datagram.LengthSize], BitConverter.IsLittleEndian ? (ushort)size : BinaryPrimitives.ReverseEndianness((ushort)size));
            Publish(datagram, end);
            return size;
        }

        return PlaceWritten(target, start, end);
    }

    // The bytes outgrew the window (they are the stream's content now) or the datagram may not take them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PlaceWritten(byte[] target, int start, int end)
    {
        ReadOnlySpan<byte> message;
        if (end >= 0)
        {
            message = target.AsSpan(start, end - start);
        }
        else
        {
            var moved = Stream.GetBuffer(out var length);
            message = moved.AsSpan(0, length);
        }

        Place(message);
        return message.Length;
    }

    /// <summary>The writer: a message whose bytes exist already, copied in.</summary>
    public void Add(IPeerSender peer, DeliveryOptions options, ReadOnlySpan<byte> message)
    {
        Room(peer, options);
        if (_end + Datagram.EntrySize(message.Length) <= _maxPacketSize && message.Length <= Datagram.MaxMessageLength)
        {
            var start = _end;
            BinaryPrimitives.WriteUInt16LittleEndian(_current.Buffer.AsSpan(start), (ushort)message.Length);
            message.CopyTo(_current.Buffer.AsSpan(start + Datagram.LengthSize));
            Publish(_current, start + Datagram.EntrySize(message.Length));
            return;
        }

        Place(message);
    }

    /// <summary>
    /// The flush (one at a time): every message published since the last flush goes on the wire, datagram by datagram,
    /// each straight from its lane buffer, the count byte written just before its first message (over a byte already
    /// sent). With <paramref name="drop"/> they are marked sent and not sent. A failing send loses that datagram only.
    /// </summary>
    public void Flush(PacketInfo view, bool drop)
    {
        var datagram = _head;
        while (true)
        {
            // Next before Published: a sealed datagram's last publish happened before its Next was set.
            var next = Volatile.Read(ref datagram.Next);
            var published = Volatile.Read(ref datagram.Published);
            var sent = datagram.Sent;
            if (published != sent)
            {
                // A new generation means the previous one was sent whole: it starts behind the count byte.
                var same = LaneDatagram.Generation(published) == LaneDatagram.Generation(sent);
                var first = same ? LaneDatagram.End(sent) : Datagram.CountSize;
                var count = LaneDatagram.Count(published) - (same ? LaneDatagram.Count(sent) : 0);
                try
                {
                    if (!drop)
                    {
                        var buffer = datagram.Buffer;
                        buffer[first - 1] = (byte)count;
                        view.Show(buffer, first - 1, LaneDatagram.End(published) - first + 1, datagram.Options);
                        datagram.Peer!.Send(view);
                    }
                }
                finally
                {
                    Volatile.Write(ref datagram.Sent, published);
                }
            }

            if (next is null)
            {
                return;
            }

            // Sent and sealed: the flush moves on and never looks at it again, so the writer may take it back.
            _head = next;
            Volatile.Write(ref datagram.Passed, true);
            datagram = next;
        }
    }

    /// <summary>The flush's side: datagrams with messages not yet sent.</summary>
    public int Waiting()
    {
        var waiting = 0;
        for (var datagram = _head; datagram is not null; datagram = Volatile.Read(ref datagram.Next))
        {
            if (Volatile.Read(ref datagram.Published) != datagram.Sent)
            {
                waiting++;
            }
        }

        return waiting;
    }

    // The datagram the next message may join: the current one, rewound when the flush has sent all it held, or a new
    // one when the message may not join it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private LaneDatagram Room(IPeerSender peer, DeliveryOptions options)
    {
        var datagram = _current;
        if (_count == 0)
        {
            // Nothing of this generation is published: the flush reads neither field before the next publish.
            Aim(datagram, peer, options);
            return datagram;
        }

        if (Volatile.Read(ref datagram.Sent) == _published)
        {
            Rewind(datagram, peer, options);
            return datagram;
        }

        if (!ReferenceEquals(datagram.Peer, peer) || !datagram.Options.Equals(options)
            || _count == Datagram.MaxMessages || _end + Datagram.LengthSize > _maxPacketSize)
        {
            return Seal(peer, options);
        }

        return datagram;
    }

    private void Rewind(LaneDatagram datagram, IPeerSender peer, DeliveryOptions options)
    {
        _generation++;
        _end = Datagram.CountSize;
        _count = 0;
        Aim(datagram, peer, options);
    }

    // Stores only what changes: a reference store costs a write barrier.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Aim(LaneDatagram datagram, IPeerSender peer, DeliveryOptions options)
    {
        if (!ReferenceEquals(datagram.Peer, peer))
        {
            datagram.Peer = peer;
        }

        datagram.Options = options;
    }

    // A new datagram after the current one, which the flush then finishes and hands back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LaneDatagram Seal(IPeerSender peer, DeliveryOptions options)
    {
        var next = Fresh(peer, options);
        Link(next);
        return next;
    }

    private LaneDatagram Fresh(IPeerSender peer, DeliveryOptions options)
    {
        // The oldest one again when the flush has passed it; past the cap, passed ones are let go.
        LaneDatagram? next = null;
        while (Volatile.Read(ref _oldest.Passed))
        {
            var passed = _oldest;
            _oldest = passed.Next!;
            if (_datagrams <= MaxKept)
            {
                next = passed;
                break;
            }

            ArrayPool<byte>.Shared.Return(passed.Buffer);
            _datagrams--;
        }

        if (next is null)
        {
            next = new LaneDatagram(_maxPacketSize);
            _datagrams++;
        }

        next.Next = null;
        next.Passed = false;
        next.Published = next.Sent = LaneDatagram.Empty(0);
        next.Peer = peer;
        next.Options = options;
        return next;
    }

    // From here the flush may finish the current datagram and hand it back: nothing of it is read afterwards.
    private void Link(LaneDatagram next)
    {
        Volatile.Write(ref _current.Next, next);
        _current = next;
        _generation = 0;
        _end = Datagram.CountSize;
        _count = 0;
        _published = next.Published;
    }

    // A message that may not join the current datagram where it was written: into a fresh one, alone when it is
    // larger than a datagram. Its bytes may lie in the current datagram's tail, so they are copied before the link.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Place(ReadOnlySpan<byte> message)
    {
        if (message.Length > Datagram.MaxMessageLength)
        {
            throw new ArgumentException($"A message is at most {Datagram.MaxMessageLength} bytes, got {message.Length}.", nameof(message));
        }

        var current = _current;
        var datagram = _count > 0 ? Fresh(current.Peer!, current.Options) : current;

        // Nothing in it waits for the flush, so its buffer may change.
        var size = Datagram.SizeWithOne(message.Length);
        if (datagram.Buffer.Length < size)
        {
            ArrayPool<byte>.Shared.Return(datagram.Buffer);
            datagram.Buffer = ArrayPool<byte>.Shared.Rent(size);
        }

        BinaryPrimitives.WriteUInt16LittleEndian(datagram.Buffer.AsSpan(Datagram.CountSize), (ushort)message.Length);
        message.CopyTo(datagram.Buffer.AsSpan(Datagram.CountSize + Datagram.LengthSize));
        if (!ReferenceEquals(datagram, current))
        {
            Link(datagram);
        }

        Publish(datagram, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Publish(LaneDatagram datagram, int end)
    {
        _end = end;
        _count++;
        _published = LaneDatagram.Pack(_generation, _count, end);
        Volatile.Write(ref datagram.Published, _published);
    }
}
