using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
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
    private const int ShortStringChars = 42;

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
            var span = Reserve(2);
            span[0] = 1;
            span[1] = (byte)value;
            Commit(2);
        }
        else if (value == (short)value)
        {
            var span = Reserve(3);
            span[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[1..], (short)value);
            Commit(3);
        }
        else
        {
            var span = Reserve(5);
            span[0] = 3;
            BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
            Commit(5);
        }
    }

    public void Write(byte value)
    {
        Reserve(1)[0] = value;
        Commit(1);
    }

    public void Write(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        Commit(2);
    }

    public void Write(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
        Commit(2);
    }

    public void Write(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        Commit(4);
    }

    public void Write(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        Commit(4);
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
        Commit(8);
    }

    public void Write(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
        Commit(8);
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

        if (_pooled is { } pooled)
        {
            // Short texts: at most 3 bytes per UTF-16 unit, so a one-byte prefix is certain; encode in place.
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
            Encoding.UTF8.GetBytes(value, pooled.GetSpan(byteCount));
            pooled.Advance(byteCount);
            return;
        }

        WriteStringToStream(value);
    }

    public void Write(Guid value)
    {
        value.TryWriteBytes(Reserve(16));
        Commit(16);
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

    // The pooled stream's own buffer, or a scratch area that Commit copies to the stream.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int size) => _pooled is { } pooled ? pooled.GetSpan(size) : _scratch.AsSpan(0, size);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Commit(int size)
    {
        if (_pooled is { } pooled)
        {
            pooled.Advance(size);
        }
        else
        {
            _stream.Write(_scratch, 0, size);
        }
    }
}
