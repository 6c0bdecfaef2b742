using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Serialization;

/// <summary>
/// Writes the wire forms to a stream. Over a <see cref="PooledMemoryStream"/> the writer holds the
/// stream's buffer and write index itself while attached, so each value is one bounds check and one
/// store into the array; the stream takes the index back whenever it is asked for its content.
/// Over any other stream every value goes through <see cref="Stream.Write(ReadOnlySpan{byte})"/>.
/// </summary>
[SkipLocalsInit]
public sealed class BinaryTypeWriter : ITypeWriter
{
    private const int StackStringLimit = 256;

    // At most 3 UTF-8 bytes per UTF-16 unit, so up to 42 units the length prefix is surely one byte.
    private const int ShortStringChars = 42;

    // The largest single value group: a tag and an int32.
    private const int MaxGroup = 5;

    // Authoritative while attached to a pooled stream; empty over a plain stream, so every
    // value takes the slow path there.
    internal byte[] _buffer = [];
    internal int _pos;

    private Stream _stream;
    private readonly PooledMemoryStream? _pooled;

    // Where a group goes before a plain stream gets it.
    private byte[] _staging = [];

    public BinaryTypeWriter(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        _pooled = stream as PooledMemoryStream;
        _pooled?.Attach(this);
    }

    // Lets the serializer reuse one writer per thread for plain streams.
    private BinaryTypeWriter()
    {
        _stream = Stream.Null;
    }

    public Stream BaseStream => _stream;

    internal bool InUse { get; private set; }

    internal static BinaryTypeWriter ForPlainStreams() => new();

    internal void Begin(Stream stream)
    {
        _stream = stream;
        InUse = true;
    }

    // Keeps no stream alive while idle.
    internal void End()
    {
        _stream = Stream.Null;
        InUse = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(int value)
    {
        var buffer = _buffer;
        var pos = _pos;
        // Signed: a closed stream leaves an index past an empty buffer.
        if (buffer.Length - pos < MaxGroup)
        {
            WriteIntSlow(value);
            return;
        }

        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), pos);
        if ((uint)value <= byte.MaxValue)
        {
            // Tag 1 and the byte in one little-endian store.
            Unsafe.WriteUnaligned(ref at, (ushort)(1 | (value << 8)));
            _pos = pos + 2;
        }
        else if (value == (short)value)
        {
            at = 2;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), LittleEndian((short)value));
            _pos = pos + 3;
        }
        else
        {
            at = 3;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), LittleEndian(value));
            _pos = pos + 5;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(byte value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(short value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(ushort value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(uint value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(float value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(bool value) => Put(value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(long value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(ulong value) => Put(value);

    public void Write(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(value.Length);
        WriteRaw(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(sbyte value) => Put((byte)value);

    public void Write(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Put((byte)0);
            return;
        }

        if (_pooled is null)
        {
            WriteStringToStream(value);
            return;
        }

        if (value.Length <= ShortStringChars)
        {
            var room = 1 + value.Length * 3;
            if (_buffer.Length - _pos < room)
            {
                Grow(room);
            }

            var pos = _pos;
            var count = Encoding.UTF8.GetBytes(value, new Span<byte>(_buffer, pos + 1, room - 1));
            _buffer[pos] = (byte)count;
            _pos = pos + 1 + count;
            return;
        }

        var byteCount = Encoding.UTF8.GetByteCount(value);
        Write7BitLength(byteCount);
        Encoding.UTF8.GetBytes(value, Take(byteCount));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(Guid value)
    {
        // On little-endian machines a Guid's memory layout is its wire layout.
        if (BitConverter.IsLittleEndian)
        {
            Put(value);
            return;
        }

        Span<byte> span = stackalloc byte[16];
        value.TryWriteBytes(span);
        WriteRaw(span);
    }

    /// <summary>
    /// Room for up to <paramref name="maxSize"/> bytes of fixed-size values, written without a check
    /// each; <see cref="Commit"/> commits them. What generated writers use for each run of such values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SpanGroup Group(int maxSize)
    {
        var buffer = _buffer;
        var pos = _pos;
        if (!BitConverter.IsLittleEndian || buffer.Length - pos < maxSize)
        {
            return GroupSlow(maxSize);
        }

        return new SpanGroup(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), pos));
    }

    /// <summary>Commits what <paramref name="group"/> wrote.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Commit(in SpanGroup group)
    {
        if (_pooled is null)
        {
            _stream.Write(_staging, 0, group.Length);
            return;
        }

        _pos += group.Length;
    }

    /// <summary>
    /// The bytes of <see cref="Extensions.ListSerializationExtensions.WriteList{T}(ITypeWriter, List{T}?)"/>, each element
    /// through its own fast writer. What generated writers use for a list.
    /// </summary>
    public void WriteListFast<T>(List<T>? list)
        where T : ISerializable
    {
        if (list is null)
        {
            Write(0);
            return;
        }

        var count = list.Count;
        Write(count);
        for (var i = 0; i < count; i++)
        {
            var element = list[i] ?? throw Extensions.ListSerializationExtensions.NullElement<T>();
            if (BitConverter.IsLittleEndian)
            {
                element.WriteFast(this);
            }
            else
            {
                element.Serialize(this);
            }
        }
    }

    /// <summary>The error an entity's write fails with, the same on the fast path as on the interface path.</summary>
    public static Exception EntityError<T>(Exception e) => EntitySerializationExtensions.EntityError<T>(e);

    /// <summary>Raw bytes with no length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_pooled is not null)
        {
            bytes.CopyTo(Take(bytes.Length));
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
        var buffer = _buffer;
        var pos = _pos;
        if (!BitConverter.IsLittleEndian || buffer.Length - pos < Unsafe.SizeOf<T>())
        {
            PutSlow(value);
            return;
        }

        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), pos), value);
        _pos = pos + Unsafe.SizeOf<T>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T LittleEndian<T>(T value)
        where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian)
        {
            Span<byte> span = stackalloc byte[Unsafe.SizeOf<T>()];
            MemoryMarshal.Write(span, in value);
            span.Reverse();
            return MemoryMarshal.Read<T>(span);
        }

        return value;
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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteIntSlow(int value)
    {
        if ((uint)value <= byte.MaxValue)
        {
            PutSlow((ushort)(1 | (value << 8)));
        }
        else if (value == (short)value)
        {
            PutSlow((byte)2);
            PutSlow((short)value);
        }
        else
        {
            PutSlow((byte)3);
            PutSlow(value);
        }
    }

    // Reserves and commits size bytes at the write index; the caller fills them.
    private Span<byte> Take(int size)
    {
        if (_buffer.Length - _pos < size)
        {
            Grow(size);
        }

        var pos = _pos;
        _pos = pos + size;
        return new Span<byte>(_buffer, pos, size);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private SpanGroup GroupSlow(int maxSize)
    {
        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("Value groups are written in the machine's byte order.");
        }

        if (_pooled is null)
        {
            if (_staging.Length < maxSize)
            {
                _staging = new byte[Math.Max(64, maxSize)];
            }

            return new SpanGroup(ref MemoryMarshal.GetArrayDataReference(_staging));
        }

        Grow(maxSize);
        return new SpanGroup(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), _pos));
    }

    // The stream grows its buffer (or refuses when closed) and hands the new one back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int size) => _pooled!.GrowFor(this, size);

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
