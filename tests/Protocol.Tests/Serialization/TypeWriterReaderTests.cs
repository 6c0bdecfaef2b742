/*
 * Pins the binary format at the level of single values, by writing through ITypeWriter and
 * comparing hex, then reading the same hex back through ITypeReader. Ints carry a tag byte that
 * gives their width, strings a byte count in seven-bit groups, byte arrays a tagged int length,
 * and the other types a fixed little-endian width. The later tests feed short or contradictory
 * data and expect MalformedDataException. Changing an expected string here means changing what
 * peers and stored data must contain.
 */
using Talvex.Serialization;

namespace Protocol.Tests.Serialization;

public class TypeWriterReaderTests
{
    /// <summary>
    /// The rows sit on the edges of the three forms. Tag 01 holds an unsigned byte, 0 to 255; tag
    /// 02 a signed short; tag 03 a full int. So 255 is 01 FF, while -1 does not fit the unsigned
    /// byte and becomes 02 FF FF, and 32768 is one past the short range and takes four bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "01 00")]
    [InlineData(5, "01 05")]
    [InlineData(255, "01 FF")]
    [InlineData(256, "02 00 01")]
    [InlineData(300, "02 2C 01")]
    [InlineData(32767, "02 FF 7F")]
    [InlineData(32768, "03 00 80 00 00")]
    [InlineData(-1, "02 FF FF")]
    [InlineData(-32768, "02 00 80")]
    [InlineData(-32769, "03 FF 7F FF FF")]
    [InlineData(70000, "03 70 11 01 00")]
    [InlineData(int.MaxValue, "03 FF FF FF 7F")]
    [InlineData(int.MinValue, "03 00 00 00 80")]
    public void TaggedInt_HasExactBytes_AndReadsBack(int value, string hex)
    {
        Assert.Equal(hex, Wire.Written(w => w.Write(value)));
        var reader = Wire.Reader(hex);
        Assert.Equal(value, reader.ReadInt());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void TaggedInts_InsideLongerData_ReadTheirOwnBytesOnly()
    {
        // Each form with bytes after it, then the short forms near the end where less than a full int is left.
        var reader = Wire.Reader("01 07 02 FF FF 03 70 11 01 00 04 00 00 00 00 01 09 02 01 80 AA");
        // Reads 01 07, then 02 FF FF, then 03 70 11 01 00. The reader must step by 2, 3 and 5
        // bytes, or the next tag would be taken from the wrong place.
        Assert.Equal([7, -1, 70000], [reader.ReadInt(), reader.ReadInt(), reader.ReadInt()]);
        Assert.Equal("Unknown int type while serializing: 4", Assert.ThrowsAny<Exception>(() => reader.ReadInt()).Message);
        // The failed read consumed only the tag 04, so the four zero bytes after it are skipped
        // here as one uint to reach the next tag.
        reader.ReadUint();
        // 02 01 80 is 0x8001 as a signed short, which is -32767. Only AA follows it, so the short
        // form must not depend on four bytes being available.
        Assert.Equal([9, -32767], [reader.ReadInt(), reader.ReadInt()]);
        Assert.Equal(0xAA, reader.ReadByte());
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// The writer picks the shortest form, but the reader goes by the tag alone: 5 is accepted in
    /// two or four bytes as well.
    /// </summary>
    [Theory]
    [InlineData("03 05 00 00 00", 5)]
    [InlineData("02 05 00", 5)]
    [InlineData("01 FF", 255)]
    public void TaggedInt_AcceptsNonMinimalForms(string hex, int expected) =>
        Assert.Equal(expected, Wire.Reader(hex).ReadInt());

    [Theory]
    [InlineData("00 05", "0")]
    [InlineData("04 05 00 00 00", "4")]
    [InlineData("FF", "255")]
    public void TaggedInt_UnknownTag_FailsWithTagInText(string hex, string tag)
    {
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader(hex).ReadInt());
        Assert.Equal("Unknown int type while serializing: " + tag, e.Message);
    }

    /// <summary>
    /// Writes one value of each fixed-width type without tags and reads them back in the same
    /// order, as nothing in the data tells the types apart. For example 0x1234 travels as 34 12,
    /// and 1.5f, whose bits are 3FC00000, as 00 00 C0 3F.
    /// </summary>
    [Fact]
    public void FixedWidthForms_AreLittleEndian()
    {
        var hex = Wire.Written(w =>
        {
            w.Write((byte)0xAB);
            w.Write((short)-2);
            w.Write((ushort)0x1234);
            w.Write(0xDEADBEEFu);
            w.Write(1.5f);
            w.Write(true);
            w.Write(false);
            w.Write(-2L);
            w.Write(0x0102030405060708UL);
            w.Write((sbyte)-128);
        });
        Assert.Equal(
            "AB FE FF 34 12 EF BE AD DE 00 00 C0 3F 01 00 FE FF FF FF FF FF FF FF 08 07 06 05 04 03 02 01 80",
            hex);

        var r = Wire.Reader(hex);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(0x1234, r.ReadUShort());
        Assert.Equal(0xDEADBEEFu, r.ReadUint());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal(-2L, r.ReadLong());
        Assert.Equal(0x0102030405060708UL, r.ReadULong());
        Assert.Equal(-128, r.ReadSByte());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void PlainStream_GetsTheSameBytesAsPooledStream()
    {
        // Runs the same calls against two kinds of stream. The ints cover the three tagged widths,
        // and the text is 2 + 300 = 302 UTF-8 bytes, enough to need a two-byte length.
        void WriteAll(ITypeWriter w)
        {
            w.Write(5);
            w.Write(300);
            w.Write(70000);
            w.Write((byte)1);
            w.Write((short)-2);
            w.Write((ushort)3);
            w.Write(4u);
            w.Write(1.5f);
            w.Write(true);
            w.Write(-2L);
            w.Write(6UL);
            w.Write(new byte[] { 7, 8 });
            w.Write((sbyte)-1);
            w.Write("é" + new string('x', 300));
            w.Write(Guid.Parse("00112233-4455-6677-8899-aabbccddeeff"));
        }

        using var plain = new MemoryStream();
        WriteAll(new BinaryTypeWriter(plain));
        Assert.Equal(Wire.Written(WriteAll), Wire.Hex(plain.ToArray()));
    }

    [Fact]
    public void Bool_AnyNonZeroByteIsTrue() => Assert.True(Wire.Reader("7F").ReadBool());

    /// <summary>
    /// The prefix counts bytes, not characters, so the single character é has length 2. Null and
    /// empty text share the form 00, which is why null comes back as an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "00")]
    [InlineData("", "00")]
    [InlineData("abc", "03 61 62 63")]
    [InlineData("é", "02 C3 A9")]
    public void String_CarriesUtf8ByteCount(string? text, string hex)
    {
        Assert.Equal(hex, Wire.Written(w => w.Write(text)));
        Assert.Equal(text ?? string.Empty, Wire.Reader(hex).ReadString());
    }

    /// <summary>
    /// Each length byte carries seven bits, lowest group first, with the high bit set when more
    /// follow. For 200 the low group is 0x48, sent as C8, and the rest is 01.
    /// </summary>
    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(200, "C8 01")]
    [InlineData(16384, "80 80 01")]
    public void String_LongLengthsUseSevenBitGroups(int byteCount, string prefix)
    {
        var text = new string('x', byteCount);
        var hex = Wire.Written(w => w.Write(text));
        Assert.StartsWith(prefix + " 78", hex);
        // Each byte takes two hex digits and a space, except that no space follows the last; the +
        // 1 on the right makes up for that. For 127 bytes both sides are 384.
        Assert.Equal(prefix.Length + 1 + byteCount * 3, hex.Length + 1);
        Assert.Equal(text, Wire.Reader(hex).ReadString());
    }

    [Fact]
    public void Guid_UsesMixedEndianLayout()
    {
        // The first three Guid fields are stored little-endian, so 00112233 becomes 33 22 11 00,
        // while the last eight bytes keep their printed order.
        var id = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");
        const string hex = "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF";
        Assert.Equal(hex, Wire.Written(w => w.Write(id)));
        Assert.Equal(id, Wire.Reader(hex).ReadGuid());
    }

    [Fact]
    public void ByteArray_IsTaggedLengthThenBytes()
    {
        Assert.Equal("01 03 0A 0B 0C", Wire.Written(w => w.Write(new byte[] { 10, 11, 12 })));
        Assert.Equal("01 00", Wire.Written(w => w.Write(Array.Empty<byte>())));
        // The trailing FF is outside the stated length of 3 and must not end up in the result.
        Assert.Equal(new byte[] { 10, 11, 12 }, Wire.Reader("01 03 0A 0B 0C FF").ReadBytes());
        // A null array is refused, unlike a null string, which is written as empty.
        Assert.Throws<ArgumentNullException>(() => Wire.Written(w => w.Write((byte[])null!)));
    }

    /// <summary>
    /// Pairs input with the read that must run out of data. The fixed-width rows stop one byte
    /// short, the tagged ints have a tag but not the whole value, and a lone 80 promises another
    /// length byte. The last row claims int.MaxValue bytes and supplies one, so the stated length
    /// has to be checked against what is there.
    /// </summary>
    public static TheoryData<string, Func<ITypeReader, object>> TruncatedInputs => new()
    {
        { "", r => r.ReadByte() },
        { "01", r => r.ReadShort() },
        { "01 02 03", r => r.ReadUint() },
        { "01 02 03", r => r.ReadFloat() },
        { "01 02 03 04 05 06 07", r => r.ReadLong() },
        { "01", r => r.ReadInt() },
        { "02 01", r => r.ReadInt() },
        { "03 01 02 03", r => r.ReadInt() },
        { "00 11 22 33 44 55 66 77 88 99 AA BB CC DD EE", r => r.ReadGuid() },
        { "05 61 62", r => r.ReadString() },
        { "80", r => r.ReadString() },
        // A byte array shorter than its stated length is broken data, not a short array.
        { "01 05 01 02", r => r.ReadBytes() },
        { "03 FF FF FF 7F 00", r => r.ReadBytes() },
    };

    [Theory]
    [MemberData(nameof(TruncatedInputs))]
    public void ReadingPastTheEnd_FailsWithEndOfData(string hex, Func<ITypeReader, object> read) =>
        Assert.Throws<MalformedDataException>(() => read(Wire.Reader(hex)));

    /// <summary>
    /// The first row has six length groups. The second has five whose bits are all set, giving -1
    /// as an int.
    /// </summary>
    [Theory]
    [InlineData("80 80 80 80 80 01")] // more than five groups
    [InlineData("FF FF FF FF 0F")] // negative
    public void String_MalformedLength_FailsAsFormatError(string hex) =>
        Assert.Throws<MalformedDataException>(() => Wire.Reader(hex).ReadString());

    /// <summary>
    /// 02 FF FF is the tagged short -1, a valid int but not a valid length.
    /// </summary>
    [Fact]
    public void ByteArray_NegativeLength_FailsAsMalformed() =>
        Assert.Throws<MalformedDataException>(() => Wire.Reader("02 FF FF").ReadBytes());
}
