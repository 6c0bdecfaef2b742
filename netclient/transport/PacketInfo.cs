using System.Buffers.Binary;
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>A datagram, outgoing or received.</summary>
public interface IPacketInfo : IDisposable
{
    byte[] Buffer { get; }

    int Offset { get; }

    int Length { get; }
}

/// <summary>One received datagram; its bytes belong to the socket until disposed.</summary>
public sealed class SimplePacketInfo : IPacketInfo
{
    private PacketRelease _releaseAction;
    private int _released;
    private ReceivedPacketPool? _pool;

    public SimplePacketInfo(byte[] buffer, int offset, int length, PacketRelease releaseAction)
    {
        _releaseAction = releaseAction;
        Buffer = buffer;
        Offset = offset;
        Length = length;
    }

    public bool IsReliable => false;

    public bool IsOrdered => false;

    public byte[] Buffer { get; private set; }

    public int Offset { get; private set; }

    public int Length { get; private set; }

    public void Dispose()
    {
        // Handing a library buffer back twice would corrupt its pool.
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            var release = _releaseAction;
            _releaseAction = PacketRelease.None;
            release.Release();
            if (_pool is { } pool)
            {
                Buffer = [];
                pool.Return(this);
            }
        }
    }

    // A pooled wrapper goes back to its pool on its one dispose, and only the pool hands it out again.
    internal void Reuse(ReceivedPacketPool pool, byte[] buffer, int offset, int length, PacketRelease releaseAction)
    {
        _pool = pool;
        _releaseAction = releaseAction;
        Buffer = buffer;
        Offset = offset;
        Length = length;
        Volatile.Write(ref _released, 0);
    }
}

/// <summary>
/// Wrappers for received datagrams, reused so a datagram allocates nothing. Holders dispose each
/// wrapper once; after that it may already carry another datagram.
/// </summary>
internal sealed class ReceivedPacketPool
{
    private const int MaxPooled = 256;

    private readonly object _gate = new();
    private readonly Stack<SimplePacketInfo> _free = new();

    public SimplePacketInfo Rent(byte[] buffer, int offset, int length, PacketRelease release)
    {
        SimplePacketInfo? packet;
        lock (_gate)
        {
            _free.TryPop(out packet);
        }

        packet ??= new SimplePacketInfo([], 0, 0, PacketRelease.None);
        packet.Reuse(this, buffer, offset, length, release);
        return packet;
    }

    public void Return(SimplePacketInfo packet)
    {
        lock (_gate)
        {
            if (_free.Count < MaxPooled)
            {
                _free.Push(packet);
            }
        }
    }
}

/// <summary>One outgoing datagram: a count byte, then per message a 2-byte length and the bytes.</summary>
public sealed class PacketInfo : IPacketInfo
{
    private readonly ITalvexLogger? _logger;
    private readonly bool _view;
    private PacketQueue? _home;
    private int _disposed;

    public PacketInfo(DeliveryOptions deliveryOptions, int maxPacketSize, ITalvexLogger logger, Payload payload)
    {
        _logger = logger;
        Buffer = [];
        Start(deliveryOptions, maxPacketSize, payload);
    }

    // A view owns nothing: the flush points it at a datagram that lies in place in a send lane.
    private PacketInfo()
    {
        _view = true;
        Buffer = [];
    }

    public bool IsReliable { get; private set; }

    public bool IsOrdered { get; private set; }

    public byte[] Buffer { get; private set; }

    public int Offset { get; private set; }

    public int Length { get; private set; }

    public int MessageCount => Buffer[Offset];

    /// <summary>A datagram that shows bytes owned elsewhere; its dispose does nothing.</summary>
    internal static PacketInfo View() => new();

    /// <summary>Points a view at a datagram of <paramref name="length"/> bytes from <paramref name="offset"/>.</summary>
    internal void Show(byte[] buffer, int offset, int length, DeliveryOptions deliveryOptions)
    {
        if (!ReferenceEquals(Buffer, buffer))
        {
            Buffer = buffer;
        }

        Offset = offset;
        Length = length;
        IsReliable = deliveryOptions.IsReliable;
        IsOrdered = deliveryOptions.IsOrdered;
    }

    /// <summary>Whether the message may join this datagram without passing a limit.</summary>
    public bool CanAppend(DeliveryOptions deliveryOptions, int messageLength, int maxPacketSize) =>
        IsReliable == deliveryOptions.IsReliable
        && IsOrdered == deliveryOptions.IsOrdered
        && Datagram.CanAppend(Buffer, Length, messageLength, maxPacketSize);

    public void Append(Payload payload) => Length = Datagram.Append(Buffer, Length, payload.Span);

    /// <summary>
    /// <see cref="CanAppend"/> and <see cref="Append"/> in one step, the batcher's per-message path: one check of the
    /// limits, then the length and the bytes as <see cref="Datagram.Append"/> lays them out.
    /// </summary>
    internal bool TryAppend(DeliveryOptions deliveryOptions, Payload payload, int maxPacketSize)
    {
        var buffer = Buffer;
        var length = Length;
        var size = payload.Length;
        var end = length + Datagram.EntrySize(size);
        // Both ends are checked against their arrays, so the stores below need no check of their own; a slice
        // outside its array falls through to the new datagram, whose span throws.
        var source = payload.Buffer;
        if (IsReliable != deliveryOptions.IsReliable || IsOrdered != deliveryOptions.IsOrdered
            || (uint)size > Datagram.MaxMessageLength || end > maxPacketSize || (uint)end > (uint)buffer.Length
            || (ulong)(uint)payload.Offset + (uint)size > (uint)source.Length)
        {
            return false;
        }

        ref var first = ref MemoryMarshal.GetArrayDataReference(buffer);
        if (first >= Datagram.MaxMessages)
        {
            return false;
        }

        first++;
        ref var at = ref Unsafe.Add(ref first, length);
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? (ushort)size : BinaryPrimitives.ReverseEndianness((ushort)size));
        Copy(ref Unsafe.Add(ref at, Datagram.LengthSize), ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(source), payload.Offset), (uint)size);
        Length = end;
        return true;
    }

    // Most messages are 16 to 64 bytes: overlapping vector loads and stores of exactly those bytes, where the general
    // copy costs a call and its own size tests.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy(ref byte destination, ref byte source, uint size)
    {
        if (size - 16 <= 48)
        {
            var head = Vector128.LoadUnsafe(ref source);
            var tail = Vector128.LoadUnsafe(ref source, size - 16);
            if (size > 32)
            {
                var second = Vector128.LoadUnsafe(ref source, 16);
                var beforeTail = Vector128.LoadUnsafe(ref source, size - 32);
                second.StoreUnsafe(ref destination, 16);
                beforeTail.StoreUnsafe(ref destination, size - 32);
            }

            head.StoreUnsafe(ref destination);
            tail.StoreUnsafe(ref destination, size - 16);
            return;
        }

        Unsafe.CopyBlockUnaligned(ref destination, ref source, size);
    }

    /// <summary>
    /// Gives the buffer back once; a datagram of a queue instead waits there, buffer and all, to carry
    /// the next one.
    /// </summary>
    public void Dispose()
    {
        if (_view || Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (_home is { } home && home.Recycle(this))
        {
            return;
        }

        var buffer = Buffer;
        Buffer = [];
        ArrayPool<byte>.Shared.Return(buffer);
    }

    public override string ToString() => $"Datagram of {MessageCount} message(s), {Length} bytes, reliable={IsReliable}";

    internal void Adopt(PacketQueue home) => _home = home;

    // Only the queue that made it calls this, under the batch sender's lock, after its one dispose.
    internal void Reuse(PacketQueue home, DeliveryOptions deliveryOptions, int maxPacketSize, Payload payload)
    {
        _home = home;
        Start(deliveryOptions, maxPacketSize, payload);
        Volatile.Write(ref _disposed, 0);
    }

    private void Start(DeliveryOptions deliveryOptions, int maxPacketSize, Payload payload)
    {
        IsReliable = deliveryOptions.IsReliable;
        IsOrdered = deliveryOptions.IsOrdered;
        // A message longer than the packet size travels alone in a datagram of its own size.
        var size = Math.Max(maxPacketSize, Datagram.SizeWithOne(payload.Length));
        if (Buffer.Length < size)
        {
            if (Buffer.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }

            Buffer = ArrayPool<byte>.Shared.Rent(size);
        }

        Length = Datagram.Start(Buffer, payload.Span);
    }
}
