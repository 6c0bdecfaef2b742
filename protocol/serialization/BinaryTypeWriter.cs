using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Serialization;

/// <summary>
/// Writes the wire forms to a stream. Over a <see cref="PooledMemoryStream"/> it writes straight into the
/// stream's buffer, so the send path does not allocate.
/// </summary>
public sealed class BinaryTypeWriter : ITypeWriter
{
    private const int StackStringLimit = 256;

    // At most 3 UTF-8 bytes per UTF-16 unit, so up to 42 units the length prefix is surely one byte.
    private const int ShortStringChars = 42;

    private Stream _stream;
    private PooledMemoryStream? _pooled;

    public BinaryTypeWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _pooled = stream as PooledMemoryStream;
    }

    public Stream BaseStream => _stream;

    // Lets the serializer reuse one instance per thread.
    internal void Reset(Stream stream)
    {
        _stream = stream;
        _pooled = stream as PooledMemoryStream;
    }

    public void Write(int value)
    {
        if ((uint)value <= byte.MaxValue)
        {
            if (_pooled is { } pooled)
            {
                var span = pooled.Take(2);
                span[1] = (byte)value;
                span[0] = 1;
                return;
            }

            Span<byte> scratch = [1, (byte)value];
            _stream.Write(scratch);
        }
        else if (value == (short)value)
        {
            Span<byte> span = _pooled is { } pooled ? pooled.Take(3) : stackalloc byte[3];
            span[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[1..], (short)value);
            Flush(span);
        }
        else
        {
            Span<byte> span = _pooled is { } pooled ? pooled.Take(5) : stackalloc byte[5];
            span[0] = 3;
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
            Flush(span);
        }
    }

    public void Write(byte value)
    {
        if (_pooled is { } pooled)
        {
            pooled.Take(1)[0] = value;
        }
        else
        {
            _stream.WriteByte(value);
        }
    }

    public void Write(short value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(2) : stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(span, value);
        Flush(span);
    }

    public void Write(ushort value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(2) : stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(span, value);
        Flush(span);
    }

    public void Write(uint value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(4) : stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(span, value);
        Flush(span);
    }

    public void Write(float value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(4) : stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(span, value);
        Flush(span);
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(long value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(8) : stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(span, value);
        Flush(span);
    }

    public void Write(ulong value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(8) : stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(span, value);
        Flush(span);
    }

    public void Write(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(value.Length);
        WriteRaw(value);
    }

    public void Write(sbyte value) => Write((byte)value);

    public void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Write((byte)0);
            return;
        }

        if (_pooled is not { } pooled)
        {
            WriteStringToStream(value);
            return;
        }

        if (value.Length <= ShortStringChars)
        {
            var span = pooled.GetSpan(1 + value.Length * 3);
            var count = Encoding.UTF8.GetBytes(value, span[1..]);
            span[0] = (byte)count;
            pooled.Advance(1 + count);
            return;
        }

        var byteCount = Encoding.UTF8.GetByteCount(value);
        Write7BitLength(byteCount);
        Encoding.UTF8.GetBytes(value, pooled.Take(byteCount));
    }

    public void Write(Guid value)
    {
        Span<byte> span = _pooled is { } pooled ? pooled.Take(16) : stackalloc byte[16];
        value.TryWriteBytes(span);
        Flush(span);
    }

    /// <summary>Raw bytes with no length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_pooled is { } pooled)
        {
            bytes.CopyTo(pooled.Take(bytes.Length));
        }
        else
        {
            _stream.Write(bytes);
        }
    }

    private void Write7BitLength(int length)
    {
        Span<byte> span = stackalloc byte[5];
        var n = 0;
        var v = (uint)length;
        while (v >= 0x80)
        {
            span[n++] = (byte)(v | 0x80);
            v >>= 7;
        }

        span[n++] = (byte)v;
        WriteRaw(span[..n]);
    }

    private void WriteStringToStream(string value)
    {
        var byteCount = Encoding.UTF8.GetByteCount(value);
        Write7BitLength(byteCount);
        if (byteCount <= StackStringLimit)
        {
            Span<byte> buffer = stackalloc byte[StackStringLimit];
            var written = Encoding.UTF8.GetBytes(value, buffer);
            _stream.Write(buffer[..written]);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(byteCount);
        try
        {
            var written = Encoding.UTF8.GetBytes(value, rented);
            _stream.Write(rented, 0, written);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Over a pooled stream the bytes are already in place; otherwise they sit on the stack and go out now.
    private void Flush(ReadOnlySpan<byte> span)
    {
        if (_pooled is null)
        {
            _stream.Write(span);
        }
    }
}
