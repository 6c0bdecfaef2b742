using System.Buffers;
using System.Runtime.CompilerServices;
using Talvex.Contract.Common;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>
/// One datagram of a send lane, in place: the lane's writer puts messages behind the count byte and publishes how
/// far it got; the flush sends what was published since it last looked and records that. A datagram is rewound for the
/// next messages once all it held is sent, and sealed (given a next one) when a message cannot join it.
/// </summary>
internal sealed class LaneDatagram
{
    // Published and Sent pack a generation (one per rewind), the message count and the end of the written bytes.
    private const int EndBits = 24;
    private const int CountBits = 8;

    public LaneDatagram(int size)
    {
        Buffer = ArrayPool<byte>.Shared.Rent(size);
        Published = Sent = Empty(0);
    }

    /// <summary>Written by the writer; replaced only while nothing in it waits for the flush.</summary>
    public byte[] Buffer;

    /// <summary>Where and how the current generation's messages go; set before its first publish.</summary>
    public IPeerSender? Peer;

    public DeliveryOptions Options;

    /// <summary>Set once, after the last publish: the writer has moved on to that datagram.</summary>
    public LaneDatagram? Next;

    /// <summary>What the writer has written so far (volatile writes, the flush reads).</summary>
    public long Published;

    /// <summary>The last <see cref="Published"/> the flush put on the wire (volatile writes, the writer reads).</summary>
    public long Sent;

    /// <summary>Set by the flush once it has sent all of a sealed datagram and moved on: the writer may take it again.</summary>
    public bool Passed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Pack(long generation, int count, int end) =>
        (generation << (EndBits + CountBits)) | ((long)count << EndBits) | (uint)end;

    /// <summary>A generation with nothing written: the first message goes behind the count byte.</summary>
    public static long Empty(long generation) => Pack(generation, 0, Datagram.CountSize);

    public static long Generation(long packed) => packed >>> (EndBits + CountBits);

    public static int Count(long packed) => (int)(packed >>> EndBits) & ((1 << CountBits) - 1);

    public static int End(long packed) => (int)packed & ((1 << EndBits) - 1);
}
