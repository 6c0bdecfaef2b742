using System.Buffers;
using Talvex.Contract.Common;
using Talvex.Serialization;

namespace Talvex.Client.Peers;

/// <summary>Serialises one message and hands its bytes to the batch sender, which copies them.</summary>
public sealed class TalvexSender
{
    private readonly ISerializer _serializer;
    private readonly IPacketSender _packetSender;
    private readonly int _baseBufferSize;

    // One scratch stream per sending thread: the bytes are copied into a datagram before the
    // call returns, so nothing is allocated per message.
    [ThreadStatic]
    private static SendBufferStream? t_stream;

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
        var stream = t_stream ?? new SendBufferStream(_baseBufferSize);
        t_stream = null;
        try
        {
            stream.Reset();
            _serializer.Serialize(message, stream);
            var length = stream.WrittenLength;
            _packetSender.AddPacket(peer, deliveryOptions, new Payload(stream.Buffer, 0, length));
            return length;
        }
        finally
        {
            t_stream = stream;
        }
    }
}

/// <summary>A write-only, resettable stream over a growable rented buffer.</summary>
internal sealed class SendBufferStream : Stream
{
    private byte[] _buffer;
    private int _length;

    public SendBufferStream(int initialSize)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialSize);
    }

    public byte[] Buffer => _buffer;

    public int WrittenLength => _length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public void Reset() => _length = 0;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Ensure(buffer.Length);
        buffer.CopyTo(_buffer.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private void Ensure(int count)
    {
        if (_buffer.Length - _length >= count)
        {
            return;
        }

        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + count));
        _buffer.AsSpan(0, _length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = grown;
    }
}
