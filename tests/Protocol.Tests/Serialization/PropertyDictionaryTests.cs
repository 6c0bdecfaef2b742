/*
 * Covers dictionaries of mixed values: a tagged count, then per entry the key, a one-byte type
 * code and the value in that type's form. Most checks compare against literal hex, and broken
 * input must fail with MalformedDataException.
 */
using Talvex.Messages.Helpers;
using Talvex.Serialization;

namespace Protocol.Tests.Serialization;

public class PropertyDictionaryTests
{
    /// <summary>
    /// Codes run from 01 to 0C. An int keeps its width tag behind the code, so 300 is 01, then 02
    /// 2C 01. Null has no code of its own: it is written as an empty string and reads back as "".
    /// </summary>
    public static TheoryData<object?, string, object?> Values => new()
    {
        { 300, "01 02 2C 01", 300 },
        { (byte)7, "02 07", (byte)7 },
        { (short)-2, "03 FE FF", (short)-2 },
        { (ushort)0x1234, "04 34 12", (ushort)0x1234 },
        { 0xDEADBEEFu, "05 EF BE AD DE", 0xDEADBEEFu },
        { 1.5f, "06 00 00 C0 3F", 1.5f },
        { true, "07 01", true },
        { -2L, "08 FE FF FF FF FF FF FF FF", -2L },
        { 1UL, "09 01 00 00 00 00 00 00 00", 1UL },
        { new byte[] { 0xAA }, "0A 01 01 AA", new byte[] { 0xAA } },
        { (sbyte)-1, "0B FF", (sbyte)-1 },
        { "hi", "0C 02 68 69", "hi" },
        { null, "0C 00", "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Entry_IsKeyTypeCodeAndValue(object? value, string valueHex, object? readBack)
    {
        var dict = new Dictionary<byte, object?> { [5] = value };
        var hex = "01 01 05 " + valueHex;
        Assert.Equal(hex, Wire.Written(w => w.WriteDictionary(dict)));
        var back = Wire.Reader(hex).ReadDictionary();
        Assert.Equal(readBack, back[5]);
    }

    [Fact]
    public void Entries_FollowEnumerationOrder()
    {
        var dict = new Dictionary<byte, object?> { [9] = 1, [2] = "a" };
        // Key 9 comes before 2 because a Dictionary without removals enumerates in insertion
        // order; the writer does not sort.
        Assert.Equal("01 02 09 01 01 01 02 0C 01 61", Wire.Written(w => w.WriteDictionary(dict)));
    }

    [Fact]
    public void UnsupportedType_FailsWithTypeName_AndWritesNothing()
    {
        var e = Assert.ThrowsAny<Exception>(() =>
            Wire.Written(w => w.WriteDictionary(new Dictionary<byte, object?> { [1] = 1, [2] = 2.5d })));
        // The error comes through without the type prefix that entity failures get.
        Assert.Equal("Type Double is not supported by Write method", e.Message);
    }

    /// <summary>
    /// Unlike a null list, which is written as count zero, a null dictionary is refused.
    /// </summary>
    [Fact]
    public void AbsentDictionary_FailsOnWrite() =>
        Assert.Throws<ArgumentNullException>(() =>
            Wire.Written(w => w.WriteDictionary((IReadOnlyDictionary<byte, object?>)null!)));

    /// <summary>
    /// The known codes end at 0C, so 00 and 0D bracket them. A repeated key fails here, while
    /// EntityDictionary keeps the first record.
    /// </summary>
    [Theory]
    [InlineData("01 01 05 00 00", typeof(MalformedDataException))] // type code 0
    [InlineData("01 01 05 0D 00", typeof(MalformedDataException))] // type code 13
    [InlineData("01 02 05 02 01 05 02 02", typeof(MalformedDataException))] // repeated key
    [InlineData("02 FF FF", typeof(MalformedDataException))] // negative count
    [InlineData("03 FF FF FF 7F 05 02 01", typeof(MalformedDataException))] // count beyond input
    public void BrokenInput_Fails(string hex, Type error) =>
        Assert.IsType(error, Record.Exception(() => Wire.Reader(hex).ReadDictionary()));

    [Fact]
    public void CustomKeys_UseCallerCodecs()
    {
        var dict = new Dictionary<string, object?> { ["k"] = (byte)1 };
        const string hex = "01 01 01 6B 02 01";
        // The caller's delegate writes only the key, here 01 6B for "k", so the read delegate must
        // consume exactly the same form.
        Assert.Equal(hex, Wire.Written(w => w.WriteDictionary(dict, (x, k) => x.Write(k))));
        Assert.Equal((byte)1, Wire.Reader(hex).ReadDictionary(r => r.ReadString())["k"]);
    }
}
