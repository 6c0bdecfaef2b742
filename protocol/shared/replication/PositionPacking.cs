using System.Buffers.Binary;
using Talvex.Serialization;

namespace Plix.Shared.Data.Replication;

/// <summary>Packs three axes into 7 bytes: 17-bit magnitudes (X, Z, Y) in hundredths, two spare bits, signs (X, Y, Z).</summary>
internal static class PositionPacking
{
    public const int PackedLength = 7;
    public const int MaxMagnitude = (1 << 17) - 1;

    public static void Pack(float x, float y, float z, Span<byte> destination)
    {
        if (destination.Length < PackedLength)
        {
            throw new ArgumentException("Destination shorter than 7 bytes", nameof(destination));
        }

        var bits = Bits(x, y, z);
        for (var i = 0; i < PackedLength; i++)
        {
            destination[i] = (byte)(bits >> (8 * (PackedLength - 1 - i)));
        }
    }

    /// <summary>The 7 packed bytes as the low 56 bits of a value whose little-endian bytes are the wire's order.</summary>
    public static ulong PackWire(float x, float y, float z) => BinaryPrimitives.ReverseEndianness(Bits(x, y, z) << 8);

    private static ulong Bits(float x, float y, float z) =>
        (ulong)Magnitude(x) << 39
        | (ulong)Magnitude(z) << 22
        | (ulong)Magnitude(y) << 5
        | Sign(x) << 2
        | Sign(y) << 1
        | Sign(z);

    public static void Unpack(ReadOnlySpan<byte> source, out float x, out float y, out float z)
    {
        if (source.Length < PackedLength)
        {
            throw new MalformedDataException($"Packed position needs {PackedLength} bytes, got {source.Length}");
        }

        ulong bits = 0;
        for (var i = 0; i < PackedLength; i++)
        {
            bits = bits << 8 | source[i];
        }

        x = Axis((int)(bits >> 39) & MaxMagnitude, (bits & 4) != 0);
        z = Axis((int)(bits >> 22) & MaxMagnitude, (bits & 1) != 0);
        y = Axis((int)(bits >> 5) & MaxMagnitude, (bits & 2) != 0);
    }

    /// <summary>Hundredths truncated toward zero; NaN gives 0, anything beyond the field (infinities too) its largest value.</summary>
    public static int Magnitude(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        // Single precision on purpose: 1.15f * 100f is 114.99999f and must travel as 114.
        float scaled = MathF.Abs(value * 100f);
        return scaled >= MaxMagnitude + 1 ? MaxMagnitude : (int)scaled;
    }

    private static ulong Sign(float value) => value < 0f ? 1UL : 0UL;

    private static float Axis(int magnitude, bool negative)
    {
        float value = magnitude;
        if (negative)
        {
            value = -value;
        }

        return value / 100f;
    }
}
