/*
 * Pins the 7-byte packing of three coordinates. Each is stored as a 17-bit count of hundredths, so
 * the largest magnitude is 131071, or 1310.71. From the top bit the order is x, z, y, and the
 * lowest three bits hold the signs: 4 for x, 2 for y, 1 for z. Fractions below a hundredth are cut
 * off, so 0.019 comes back as 0.01.
 */
using Talvex.Serialization;
using Plix.Shared.Data.Replication;

namespace Talvex.Protocol.Tests.Replication;

public class PositionPackingTests
{
    [Theory]
    [InlineData(1.5f, -2.25f, 1000f, "004B61A8001C22")]
    [InlineData(1f, 2f, -3f, "0032004B001901")]
    [InlineData(-1310.71f, 0f, 0f, "FFFF8000000004")]
    [InlineData(1310.71f, 1310.71f, 1310.71f, "FFFFFFFFFFFFE0")]
    [InlineData(0f, 0f, 0f, "00000000000000")]
    [InlineData(0.019f, -0.019f, 0f, "00008000000022")]
    [InlineData(-0.004f, 0f, 0f, "00000000000004")]
    [InlineData(1.15f, 0f, 0f, "00398000000000")] // 1.15f * 100f is 114.99999f in single precision
    // Out-of-range values clamp to the field and never spill into neighbours.
    [InlineData(float.NaN, float.NaN, float.NaN, "00000000000000")]
    [InlineData(float.PositiveInfinity, 0f, 0f, "FFFF8000000000")]
    [InlineData(0f, float.NegativeInfinity, 0f, "000000003FFFE2")]
    [InlineData(0f, 0f, 5000f, "00007FFFC00000")]
    [InlineData(-1e30f, 0f, 0f, "FFFF8000000004")]
    public void PacksToLiteralBytes(float x, float y, float z, string hex)
    {
        Span<byte> packed = stackalloc byte[7];
        PositionPacking.Pack(x, y, z, packed);
        Assert.Equal(hex, Convert.ToHexString(packed));
    }

    [Theory]
    [InlineData("004B61A8001C22", 1.5f, -2.25f, 1000f)]
    [InlineData("FFFF8000000004", -1310.71f, 0f, 0f)]
    [InlineData("00008000000022", 0.01f, -0.01f, 0f)]
    [InlineData("004B61A8001C22FFFF", 1.5f, -2.25f, 1000f)] // only the first 7 bytes count
    public void UnpacksLiteralBytes(string hex, float x, float y, float z)
    {
        PositionPacking.Unpack(Convert.FromHexString(hex), out var rx, out var ry, out var rz);
        Assert.Equal((x, y, z), (rx, ry, rz));
    }

    [Fact]
    public void NegativeZeroMagnitudeReadsBackAsNegativeZero()
    {
        PositionPacking.Unpack(Convert.FromHexString("00000000000004"), out var x, out _, out _);
        // Zero equals negative zero in a float comparison, so the sign needs its own check.
        Assert.True(float.IsNegative(x) && x == 0f);
    }

    [Fact]
    public void ShortInputIsAFormatError()
    {
        Assert.Throws<MalformedDataException>(() => PositionPacking.Unpack(new byte[6], out _, out _, out _));
    }
}
