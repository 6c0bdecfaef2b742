/*
 * Checks the wire form, equality and text of Position and of the TransformData record that embeds
 * it. A position travels as a byte array with a tagged length, normally 7, holding the packed
 * coordinates; a transform adds an index, an optional platform, an optional position and two
 * rotations. Literal rows go through WireCase.AssertBytes, which compares bytes both ways, and the
 * other tests look at the values read.
 */
using Plix.Shared.Data.Replication;
using Protocol.Tests.Serialization;
using Talvex.Serialization;

namespace Talvex.Protocol.Tests.Replication;

public class PositionCodecTests
{
    public static TheoryData<ISerializable, string> Records => new()
    {
        {
            new TransformData(6) { PlatformIndex = 2, Position = new Position(1f, 2f, -3f), RotationXEuler = -10, RotationYEuler = 270 },
            "0100 0106 0102 01 0100 0107 0032004B001901 02F6FF 020E01"
        },
        { new TransformData(7), "0100 0107 00 00 0100 0100" },
        { new Position(1.5f, -2.25f, 1000f), "0100 0107 004B61A8001C22" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void WritesAndReadsLiteralBytes(ISerializable record, string hex) => WireCase.AssertBytes(record, hex);

    [Fact]
    public void TransformReadsPositionAndOptionalPlatform()
    {
        var read = Wire.Read<TransformData>("0100 0106 0102 01 0100 0107 0032004B001901 02F6FF 020E01");
        Assert.Equal((byte)2, read.PlatformIndex);
        Assert.Equal((1f, 2f, -3f), (read.Position!.X, read.Position.Y, read.Position.Z));
        Assert.Equal((-10, 270), (read.RotationXEuler, read.RotationYEuler));
    }

    [Fact]
    public void PositionReadsFirstSevenBytesOfLongerArray_AndRejectsShorter()
    {
        var longer = Wire.Read<Position>("0100 0109 0032004B001901 AABB 05");
        Assert.Equal("(1; 2; -3)", longer.ToString());

        // Reading on with the same reader shows that the two extra bytes AABB were consumed too,
        // leaving the next field, 05, in place.
        var reader = new BinaryTypeReader(Wire.Bytes("0100 0109 0032004B001901 AABB 05"));
        new Position().Deserialize(reader);
        Assert.Equal(0x05, reader.ReadByte());

        Assert.Throws<MalformedDataException>(() => Wire.Read<Position>("0100 0106 0032004B0019"));
        Assert.Throws<MalformedDataException>(() => Wire.Read<Position>("0100 0107 0032004B00")); // array cut short by the input
    }

    /// <summary>
    /// The first row differs by 0.0009 on two axes, a distance of about 0.0013, and is still equal,
    /// so the tolerance applies to each axis separately.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 1.0009f, 1.9991f, 3f, true)]
    [InlineData(1f, 2f, 3f, 1.0011f, 2f, 3f, false)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 2.99f, false)]
    [InlineData(-5f, 0f, 0f, -5f, 0f, 0f, true)]
    public void PositionEqualityIsWithinAThousandth(float ax, float ay, float az, float bx, float by, float bz, bool equal)
    {
        var a = new Position(ax, ay, az);
        var b = new Position(bx, by, bz);
        Assert.Equal(equal, a.Equals(b));
        // Unequal positions give -1 in both directions, so the result tells equal from different
        // but gives no sort order.
        Assert.Equal(equal ? 0 : -1, a.CompareTo(b));
        Assert.Equal(equal ? 0 : -1, b.CompareTo(a));
    }

    [Fact]
    public void PositionComparedWithNothingOrOtherTypes()
    {
        var a = new Position(1f, 2f, 3f);
        Assert.False(a.Equals(null));
        Assert.Equal(-1, a.CompareTo(null));
        Assert.Equal(-1, a.CompareTo("(1; 2; 3)"));
        Assert.Equal("(1; 2; 3)", a.ToString());
    }
}
