using System.Buffers;
using Talvex.Common.Udp.Sockets;
using Talvex.Common.Utils;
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

    public SimplePacketInfo(byte[] buffer, int offset, int length, PacketRelease releaseAction)
    {
        _releaseAction = releaseAction;
        Buffer = buffer;
        Offset = offset;
        Length = length;
    }

    public bool IsReliable => false;

    public bool IsOrdered => false;

    public byte[] Buffer { get; }

    public int Offset { get; }

    public int Length { get; }

    public void Dispose()
    {
        // Handing a library buffer back twice would corrupt its pool.
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            var release = _releaseAction;
            _releaseAction = PacketRelease.None;
            release.Release();
        }
    }
}

/// <summary>One outgoing datagram: a count byte, then per message a 2-byte length and the bytes.</summary>
public sealed class PacketInfo : OnceDisposable, IPacketInfo
{
    private readonly ITalvexLogger _logger;

    public PacketInfo(DeliveryOptions deliveryOptions, int maxPacketSize, ITalvexLogger logger, Payload payload)
    {
        _logger = logger;
        IsReliable = deliveryOptions.IsReliable;
        IsOrdered = deliveryOptions.IsOrdered;
        // A message longer than the packet size travels alone in a datagram of its own size.
        Buffer = ArrayPool<byte>.Shared.Rent(Math.Max(maxPacketSize, Datagram.SizeWithOne(payload.Length)));
        Length = Datagram.Start(Buffer, payload.Span);
    }

    public bool IsReliable { get; }

    public bool IsOrdered { get; }

    public byte[] Buffer { get; }

    public int Offset => 0;

    public int Length { get; private set; }

    public int MessageCount => Buffer[0];

    /// <summary>Whether the message may join this datagram without passing a limit.</summary>
    public bool CanAppend(DeliveryOptions deliveryOptions, int messageLength, int maxPacketSize) =>
        IsReliable == deliveryOptions.IsReliable
        && IsOrdered == deliveryOptions.IsOrdered
        && Datagram.CanAppend(Buffer, Length, messageLength, maxPacketSize);

    public void Append(Payload payload) => Length = Datagram.Append(Buffer, Length, payload.Span);

    protected override void DisposeImpl() => ArrayPool<byte>.Shared.Return(Buffer);

    public override string ToString() => $"Datagram of {MessageCount} message(s), {Length} bytes, reliable={IsReliable}";
}
