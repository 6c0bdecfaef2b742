using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Serialization;

/// <summary>
/// Writes the wire forms to a stream. Over a <see cref="PooledMemoryStream"/> each value is stored straight
/// into the stream's buffer, so the send path neither allocates nor copies.
/// </summary>
[SkipLocalsInit]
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
    internal bool InUse { get; private set; }

    internal void Begin(Stream stream)
    {
        _stream = stream;
        _pooled = stream as PooledMemoryStream;
        InUse = true;
    }

    // Keeps no stream alive while idle.
    internal void End()
    {
        _stream = Stream.Null;
        _pooled = null;
        InUse = false;
    }

    public void Write(int value)
    {
        if ((uint)value <= byte.MaxValue)
        {
            // Tag 1 and the byte in one little-endian store.
            Put((ushort)(1 | (value << 8)));
        }
        else if (value == (short)value)
        {
            Put((byte)2);
            Put((short)value);
        }
        else
        {
            Put((byte)3);
            Put(value);
        }
    }

    public void Write(byte value) => Put(value);

    public void Write(short value) => Put(value);

    public void Write(ushort value) => Put(value);

    public void Write(uint value) => Put(value);

    public void Write(float value) => Put(value);

    public void Write(bool value) => Put(value ? (byte)1 : (byte)0);

    public void Write(long value) => Put(value);

    public void Write(ulong value) => Put(value);

    public void Write(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(value.Length);
        WriteRaw(value);
    }

    public void Write(sbyte value) => Put((byte)value);

    public void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Put((byte)0);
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
        // On little-endian machines a Guid's memory layout is its wire layout.
        if (BitConverter.IsLittleEndian && _pooled is { } pooled && TryPut(pooled, value))
        {
            return;
        }

        Span<byte> span = stackalloc byte[16];
        value.TryWriteBytes(span);
        WriteRaw(span);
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

    // A single primitive in little-endian order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put<T>(T value)
        where T : unmanaged
    {
        if (BitConverter.IsLittleEndian && _pooled is { } pooled && TryPut(pooled, value))
        {
            return;
        }

        PutSlow(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryPut<T>(PooledMemoryStream stream, T value)
        where T : unmanaged
    {
        var index = stream._index;
        var buffer = stream._buffer;
        if (buffer.Length - index < Unsafe.SizeOf<T>())
        {
            return false;
        }

        Unsafe.WriteUnaligned(ref buffer[index], value);
        stream._index = index + Unsafe.SizeOf<T>();
        return true;
    }

    // Growing, a closed stream, a plain stream or a big-endian machine.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PutSlow<T>(T value)
        where T : unmanaged
    {
        Span<byte> span = stackalloc byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(span, in value);
        if (!BitConverter.IsLittleEndian)
        {
            span.Reverse();
        }

        WriteRaw(span);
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
}
