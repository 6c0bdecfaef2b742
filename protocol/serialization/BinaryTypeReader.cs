/*
 * Decodes primitives, strings, byte arrays and GUIDs from one slice of a byte array, moving a
 * single cursor forward. Constructors and Reset set the array, the cursor and the end of the
 * slice, and the read methods share that state, so values must be read in the order they were
 * written. Fixed-size values go through Get on little-endian machines and through Take with
 * BinaryPrimitives elsewhere, while variable-length ones decode a length first and then call Take.
 * Reads that would pass the end, unknown integer tags and bad lengths end in
 * MalformedDataException.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Talvex.Serialization;

/// <summary>
/// Reads the wire forms from a slice of a byte array. Never reads outside the slice; every length
/// and count is checked against what remains before anything is allocated.
/// </summary>
public sealed class BinaryTypeReader : ITypeReader
{
    private byte[] _buffer;
    /// <summary>
    /// Both are absolute indexes into the array, not offsets from the slice start; _end is
    /// exclusive.
    /// </summary>
    private int _position;
    private int _end;

    /// <summary>
    /// The null-conditional length lets a null array reach the ArgumentNullException check in the
    /// chained constructor.
    /// </summary>
    public BinaryTypeReader(byte[] buffer)
        : this(buffer, 0, buffer?.Length ?? 0)
    {
    }

    public BinaryTypeReader(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ValidateSlice(buffer, offset, length);
        _buffer = buffer;
        _position = offset;
        _end = offset + length;
    }

    /// <summary>Reads whatever is left of <paramref name="stream"/>.</summary>
    public BinaryTypeReader(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // When the stream exposes its buffer, the reader works on that same array without copying,
        // so later changes to those bytes show up in reads.
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            _buffer = segment.Array!;
            _position = segment.Offset + (int)memory.Position;
            _end = segment.Offset + segment.Count;
            // Leaves the stream fully consumed, as CopyTo does on the other path.
            memory.Position = memory.Length;
            return;
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        _buffer = copy.ToArray();
        _position = 0;
        _end = _buffer.Length;
    }

    public int Remaining => _end - _position;

    /// <summary>Absolute position inside the underlying array.</summary>
    public int Position => _position;

    /// <summary>
    /// Checks nothing itself: the arguments must already satisfy ValidateSlice, because At reads
    /// without an array bounds check.
    /// </summary>
    internal void Reset(byte[] buffer, int offset, int length)
    {
        _buffer = buffer;
        _position = offset;
        _end = offset + length;
    }

    internal static void ValidateSlice(byte[] buffer, int offset, int length)
    {
        // The unsigned casts turn negatives into huge values, so one comparison covers both ends.
        // Subtracting instead of adding offset and length avoids overflow: with 10 bytes and
        // offset 8, length 3 fails because only 2 remain.
        if ((uint)offset > (uint)buffer.Length || (uint)length > (uint)(buffer.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "The slice lies outside the buffer.");
        }
    }

    public byte ReadByte()
    {
        var position = _position;
        if (position >= _end)
        {
            throw WireErrors.EndOfData();
        }

        _position = position + 1;
        return At(position);
    }

    public sbyte ReadSByte() => (sbyte)ReadByte();

    public ushort ReadUShort() => BitConverter.IsLittleEndian ? Get<ushort>() : BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public bool ReadBool() => ReadByte() != 0;

    public int ReadInt()
    {
        // With room for the widest form, the tag and its value come from one bounds check.
        var position = _position;
        if (BitConverter.IsLittleEndian && _end - position >= 5)
        {
            // An unknown tag leaves the switch with the cursor unmoved, so ReadIntChecked reads
            // the same tag again and throws. Bytes 02 2C 01 give 300 and advance by 3.
            switch (At(position))
            {
                case 1:
                    _position = position + 2;
                    return At(position + 1);
                case 2:
                    _position = position + 3;
                    return Unsafe.ReadUnaligned<short>(ref Unsafe.AsRef(in At(position + 1)));
                case 3:
                    _position = position + 5;
                    return Unsafe.ReadUnaligned<int>(ref Unsafe.AsRef(in At(position + 1)));
            }
        }

        return ReadIntChecked();
    }

    /// <summary>
    /// Handles the last few bytes of a slice, where a short form may still fit, and big-endian
    /// machines. Tag 1 yields 0 to 255; tag 2 is sign-extended, so 02 FF FF is -1.
    /// </summary>
    private int ReadIntChecked()
    {
        var tag = ReadByte();
        return tag switch
        {
            1 => ReadByte(),
            2 => ReadShort(),
            3 => ReadInt32(),
            _ => throw WireErrors.UnknownIntTag(tag),
        };
    }

    public uint ReadUint() => BitConverter.IsLittleEndian ? Get<uint>() : BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BitConverter.IsLittleEndian ? Get<float>() : BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public short ReadShort() => BitConverter.IsLittleEndian ? Get<short>() : BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public long ReadLong() => BitConverter.IsLittleEndian ? Get<long>() : BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BitConverter.IsLittleEndian ? Get<ulong>() : BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public string ReadString()
    {
        var length = Read7BitLength();
        if (length == 0)
        {
            return string.Empty;
        }

        return Encoding.UTF8.GetString(Take(length));
    }

    /// <summary>
    /// The length is a tagged integer, unlike the 7-bit length of ReadString. The result is a copy,
    /// independent of the underlying array.
    /// </summary>
    public byte[] ReadBytes()
    {
        var length = ReadInt();
        if (length < 0)
        {
            throw WireErrors.NegativeCount(length);
        }

        if (length == 0)
        {
            return [];
        }

        return Take(length).ToArray();
    }

    public Guid ReadGuid() => new(Take(16));

    private int ReadInt32() => BitConverter.IsLittleEndian ? Get<int>() : BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    // One bounds check and one unaligned load; only used on little-endian machines.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Get<T>()
        where T : unmanaged
    {
        var position = _position;
        // Compares by subtraction so a cursor near int.MaxValue cannot overflow; on failure the
        // cursor stays put.
        if (_end - position < Unsafe.SizeOf<T>())
        {
            throw WireErrors.EndOfData();
        }

        _position = position + Unsafe.SizeOf<T>();
        return Unsafe.ReadUnaligned<T>(ref Unsafe.AsRef(in At(position)));
    }

    // The slice was checked against the array when it was set, and every caller checks the index
    // against its end, so the array's own bounds check would only repeat it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly byte At(int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer), (nint)(uint)index);

    /// <summary>
    /// Returns a view over the array, not a copy, and advances past it. Callers must pass a
    /// non-negative count, since only the upper bound is tested.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _end - _position)
        {
            throw WireErrors.EndOfData();
        }

        var span = new ReadOnlySpan<byte>(_buffer, _position, count);
        _position += count;
        return span;
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, high bit meaning more follow: AC 02 gives 0x2C + (2
    /// &lt;&lt; 7) = 300.
    /// </summary>
    private int Read7BitLength()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            // The fifth byte supplies only bits 28 to 31, so a larger value would overflow 32 bits
            // or ask for a sixth byte.
            if (shift == 28 && b > 0x0F)
            {
                throw new MalformedDataException("Bad 7-bit encoded string length.");
            }

            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // A fifth byte of 08 to 0F sets bit 31, which would be a negative length.
                if ((int)result < 0)
                {
                    throw new MalformedDataException($"Negative string length: {(int)result}.");
                }

                return (int)result;
            }
        }

        throw new MalformedDataException("Bad 7-bit encoded string length.");
    }
}
