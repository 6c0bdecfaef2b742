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

    private readonly byte[] _scratch = new byte[16];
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
            var span = Reserve(2, out var scratch);
            span[0] = 1;
            span[1] = (byte)value;
            Commit(span, scratch);
        }
        else if (value == (short)value)
        {
            var span = Reserve(3, out var scratch);
            span[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[1..], (short)value);
            Commit(span, scratch);
        }
        else
        {
            var span = Reserve(5, out var scratch);
            span[0] = 3;
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
            Commit(span, scratch);
        }
    }

    public void Write(byte value)
    {
        if (_pooled is { } pooled)
        {
            pooled.GetSpan(1)[0] = value;
            pooled.Advance(1);
        }
        else
        {
            _stream.WriteByte(value);
        }
    }

    public void Write(short value)
    {
        var span = Reserve(2, out var scratch);
        BinaryPrimitives.WriteInt16LittleEndian(span, value);
        Commit(span, scratch);
    }

    public void Write(ushort value)
    {
        var span = Reserve(2, out var scratch);
        BinaryPrimitives.WriteUInt16LittleEndian(span, value);
        Commit(span, scratch);
    }

    public void Write(uint value)
    {
        var span = Reserve(4, out var scratch);
        BinaryPrimitives.WriteUInt32LittleEndian(span, value);
        Commit(span, scratch);
    }

    public void Write(float value)
    {
        var span = Reserve(4, out var scratch);
        BinaryPrimitives.WriteSingleLittleEndian(span, value);
        Commit(span, scratch);
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(long value)
    {
        var span = Reserve(8, out var scratch);
        BinaryPrimitives.WriteInt64LittleEndian(span, value);
        Commit(span, scratch);
    }

    public void Write(ulong value)
    {
        var span = Reserve(8, out var scratch);
        BinaryPrimitives.WriteUInt64LittleEndian(span, value);
        Commit(span, scratch);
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

        var byteCount = Encoding.UTF8.GetByteCount(value);
        Write7BitLength(byteCount);
        if (_pooled is { } pooled)
        {
            var written = Encoding.UTF8.GetBytes(value, pooled.GetSpan(byteCount));
            pooled.Advance(written);
            return;
        }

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

    public void Write(Guid value)
    {
        var span = Reserve(16, out var scratch);
        value.TryWriteBytes(span);
        Commit(span, scratch);
    }

    /// <summary>Raw bytes with no length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_pooled is { } pooled)
        {
            bytes.CopyTo(pooled.GetSpan(bytes.Length));
            pooled.Advance(bytes.Length);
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

    // Either the pooled stream's own buffer, or a per-writer scratch area flushed by Commit.
    private Span<byte> Reserve(int size, out bool scratch)
    {
        if (_pooled is { } pooled)
        {
            scratch = false;
            return pooled.GetSpan(size)[..size];
        }

        scratch = true;
        return _scratch.AsSpan(0, size);
    }

    private void Commit(Span<byte> span, bool scratch)
    {
        if (scratch)
        {
            _stream.Write(span);
        }
        else
        {
            _pooled!.Advance(span.Length);
        }
    }
}
