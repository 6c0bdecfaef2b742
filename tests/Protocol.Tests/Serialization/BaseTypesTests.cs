/*
 * Pins the wire form of nullable values, dates and nested records as literal hex, written through
 * an ITypeWriter and read back through an ITypeReader. Wire supplies the in-memory ends: the bytes
 * a write action produced, or a reader over a hex string. Checking both directions against the
 * same literal catches a writer and reader that drift together. Sample, declared at the end, is
 * the nested record and also serves the list tests in EntityCodecTests.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;

namespace Protocol.Tests.Serialization;

public class BaseTypesTests
{
    /// <summary>
    /// Rows hold the bytes, the write action, the read function and the expected value. An int
    /// keeps its own width tag after the presence byte, so 300 is 01, then 02 for two bytes, then
    /// 2C 01 with the low byte first. The null date has no presence byte; it is eight zero bytes.
    /// </summary>
    public static TheoryData<string, Action<ITypeWriter>, Func<ITypeReader, object?>, object?> Optionals => new()
    {
        { "00", w => w.Write((byte?)null), r => r.ReadNullableByte(), null },
        { "01 07", w => w.Write((byte?)7), r => r.ReadNullableByte(), (byte)7 },
        { "00", w => w.Write((int?)null), r => r.ReadNullableInt(), null },
        { "01 02 2C 01", w => w.Write((int?)300), r => r.ReadNullableInt(), 300 },
        { "00", w => w.Write((float?)null), r => r.ReadNullableFloat(), null },
        { "01 00 00 80 3F", w => w.Write((float?)1f), r => r.ReadNullableFloat(), 1f },
        { "00", w => w.Write((Guid?)null), r => r.ReadNullableGuid(), null },
        {
            "01 33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF",
            w => w.Write((Guid?)Guid.Parse("00112233-4455-6677-8899-aabbccddeeff")),
            r => r.ReadNullableGuid(),
            Guid.Parse("00112233-4455-6677-8899-aabbccddeeff")
        },
        { "00 00 00 00 00 00 00 00", w => w.Write((DateTime?)null), r => r.ReadNullableDate(), null },
    };

    [Theory]
    [MemberData(nameof(Optionals))]
    public void Optional_HasPresenceForm(string hex, Action<ITypeWriter> write, Func<ITypeReader, object?> read, object? expected)
    {
        Assert.Equal(hex, Wire.Written(write));
        Assert.Equal(expected, read(Wire.Reader(hex)));
    }

    [Fact]
    public void Optional_AnyNonZeroPresenceByteIsPresent() =>
        Assert.Equal((byte)9, Wire.Reader("02 09").ReadNullableByte());

    [Fact]
    public void Date_UtcIsTicksWithBit62()
    {
        var utc = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var expected = BitConverter.GetBytes(utc.Ticks | (1L << 62));
        var hex = Wire.Written(w => w.Write((DateTime?)utc));
        Assert.Equal(Wire.Hex(expected), hex);
        Assert.Equal(Wire.Hex(expected), Wire.Written(w => w.Write(utc)));

        var back = Wire.Reader(hex).ReadNullableDate();
        Assert.Equal(utc, back);
        // DateTime equality compares ticks only, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, back!.Value.Kind);
    }

    [Fact]
    public void Date_UnspecifiedIsPlainTicks()
    {
        var plain = new DateTime(638400000000000000L, DateTimeKind.Unspecified);
        Assert.Equal("00 00 9C E8 6A 0D DC 08", Wire.Written(w => w.Write(plain)));
        Assert.Equal(plain, Wire.Reader("00 00 9C E8 6A 0D DC 08").ReadDate());
    }

    /// <summary>
    /// A record written directly has no presence byte and so no way to express null; the write
    /// throws instead.
    /// </summary>
    [Fact]
    public void NestedRecord_IsItsOwnBytesWithoutFlag()
    {
        Assert.Equal("01 05 02 68 69", Wire.Written(w => w.Write(new Sample { Number = 5, Text = "hi" })));
        var back = Wire.Reader("01 05 02 68 69").Read<Sample>();
        Assert.Equal((5, "hi"), (back.Number, back.Text));
        Assert.Throws<ArgumentNullException>(() => Wire.Written(w => w.Write((ISerializable)null!)));
    }
}

/// <summary>A small record used across the codec tests: a tagged int then a string.</summary>
public sealed class Sample : ISerializable
{
    public int Number { get; set; }

    public string Text { get; set; } = string.Empty;

    /// <summary>
    /// The order of these writes is the format, so Deserialize must read in the same order.
    /// </summary>
    public void Serialize(ITypeWriter writer)
    {
        writer.Write(Number);
        writer.Write(Text);
    }

    public void Deserialize(ITypeReader reader)
    {
        Number = reader.ReadInt();
        Text = reader.ReadString();
    }
}
