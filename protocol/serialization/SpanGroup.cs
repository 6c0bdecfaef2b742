using System.Runtime.CompilerServices;

namespace Talvex.Serialization;

/// <summary>
/// Fixed-size values written into room reserved once by <see cref="BinaryTypeWriter.Group"/>: no bounds check
/// per value and the position in a register. Little-endian machines only: values go in memory order.
/// </summary>
[SkipLocalsInit]
public ref struct SpanGroup
{
    private readonly ref byte _at;
    private int _n;

    internal SpanGroup(ref byte at)
    {
        _at = ref at;
        _n = 0;
    }

    /// <summary>Bytes written so far.</summary>
    public readonly int Length => _n;

    /// <summary>Tagged integer: 01 b, 02 int16 or 03 int32 (at most 5 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(int value)
    {
        ref var at = ref Unsafe.Add(ref _at, _n);
        if ((uint)value <= byte.MaxValue)
        {
            Unsafe.WriteUnaligned(ref at, (ushort)(1 | (value << 8)));
            _n += 2;
        }
        else if (value == (short)value)
        {
            at = 2;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), (short)value);
            _n += 3;
        }
        else
        {
            at = 3;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), value);
            _n += 5;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(sbyte value) => Put((byte)value);

    // On little-endian machines a Guid's memory layout is its wire layout.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(Guid value) => Put(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put<T>(T value)
        where T : unmanaged
    {
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref _at, _n), value);
        _n += Unsafe.SizeOf<T>();
    }
}
