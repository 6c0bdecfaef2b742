/*
 * Feeds damaged wire bytes, storage blobs and gzip data to the readers and checks that they fail
 * with MalformedDataException and the expected text, while the nearest valid input still reads.
 * The hex rows go through Wire or MessageFactory, whereas the storage tests build a blob and read
 * it back through DataStorage under chosen WireLimits. The gzip tests call CompressHelper directly
 * on streams made by the two Gzip helpers. Where a test guards memory, it prepares its input
 * first, then compares the thread's allocation counter before and after the read, so only the read
 * is measured.
 */
using System.IO.Compression;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;
using Plix.Shared.Data;
using Protocol.Tests.Serialization;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Extensions;

namespace Protocol.Tests.Fuzz;

/// <summary>Each reproduction of bad input fails as the one malformed-data error, keeping the codec's text.</summary>
public class MalformedInputTests
{
    /// <summary>
    /// Dates are eight little-endian bytes, so FF FF FF FF FF FF FF 3F reads as 0x3FFFFFFFFFFFFFFF,
    /// far past the last valid tick. In the third row both dates are zero and the fault is an int's
    /// leading type byte: 1, 2 and 3 announce one, two and four bytes, and 4 has no meaning.
    /// </summary>
    [Theory]
    [InlineData("01 00 00 00 00 FF FF FF FF FF FF FF 3F", "Date-time ticks out of range")] // registration date past the calendar
    [InlineData("01 00 00 00 00 00 00 00 00 00 00 00 00 FF FF FF FF FF FF FF 3F", "Date-time ticks out of range")] // last online
    [InlineData("01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 04 00 01", "Unknown int type while serializing: 4")]
    public void PlayerReadFailsAsMalformed(string hex, string text)
    {
        var error = Assert.Throws<MalformedDataException>(() => Wire.Read<Player>(hex));
        Assert.Contains(text, error.Message);
    }

    /// <summary>
    /// After the operation code, 01 02 is a count of two. The first row then gives key 0 twice,
    /// each with value 1; the second gives the int 1 (01 01) followed by an int of unknown type 4.
    /// </summary>
    [Theory]
    [InlineData("24 01 02 00 01 00 01", "Key 0 appears twice.")] // one platform named twice
    [InlineData("2E 01 02 01 01 04 00", "Error deserializing list<int>: Unknown int type while serializing: 4")]
    public void GameMessageReadFailsAsMalformed(string hex, string text)
    {
        // The operation code is passed separately, yet the array still starts with it, because the
        // message reads its own code byte.
        var bytes = Wire.Bytes(hex);
        var error = Assert.Throws<MalformedDataException>(() => MessageFactory.DeserializeMessage(bytes[0], null, bytes));
        Assert.Equal(text, error.Message);
    }

    /// <summary>
    /// The low 62 bits hold the ticks and the top two the kind. The last valid tick is
    /// 0x2BCA2875F4373FFF, so the third row, ending in 4000, shows that the kind bits are stripped
    /// before the range check and that the bound is exact.
    /// </summary>
    [Theory]
    [InlineData(0x3FFF_FFFF_FFFF_FFFFL)]
    [InlineData(unchecked((long)0xFFFF_FFFF_FFFF_FFFFUL))]
    [InlineData(0x4000_0000_0000_0000L | 0x2BCA_2875_F437_4000)] // UTC kind, one tick past the end
    public void DateDecodeChecksTicks(long raw)
    {
        Assert.Throws<MalformedDataException>(() => Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.DecodeDate(raw));
    }

    [Fact]
    public void DateDecodeKeepsTicksAndKind()
    {
        var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal((utc, DateTimeKind.Utc), (Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.DecodeDate(utc.ToBinary()), DateTimeKind.Utc));
        // Raw ticks have both kind bits clear, so this is the largest value accepted, one below
        // the tick refused in the theory above.
        Assert.Equal(DateTime.MaxValue, Talvex.Serialization.Extensions.BaseTypesSerializationExtensions.DecodeDate(DateTime.MaxValue.Ticks));
    }

    [Theory]
    [InlineData("01 01 00 00 00 00 00 01 FF FF FF FF FF FF FF 3F 00")] // date slot with ticks past the end
    public void GlobalParameterDateIsChecked(string hex)
    {
        Assert.Throws<MalformedDataException>(() => Wire.Read<GlobalParameter>(hex));
    }

    /// <summary>
    /// Codes are one byte followed by a length-prefixed message, so C8 05 and five letters is code
    /// 200 with a readable text. The message is well formed there, which leaves the code as the
    /// only reason to refuse.
    /// </summary>
    [Theory]
    [InlineData("06 00", "Unknown result code 6")]
    [InlineData("FF 00", "Unknown result code 255")]
    [InlineData("C8 05 68 65 6C 6C 6F", "Unknown result code 200")]
    public void ResponseWithAResultCodeNobodyDefinedIsMalformed(string hex, string text)
    {
        var error = Assert.Throws<MalformedDataException>(() => Wire.Read<Talvex.Routing.Balancing.Messages.GetServerInfoListResponse>(hex));
        Assert.Equal(text, error.Message);
        // Code 5 is the neighbour of the refused 6, which pins the upper edge: adding a result
        // code means moving the first row.
        Assert.Equal(Talvex.Serialization.Messages.ResultCode.NotAuthorized, ResultCodeOf("05 00"));
    }

    /// <summary>
    /// Control characters are dropped rather than replaced. In the third row the emoji takes two
    /// chars, so a cut at 3 would leave half a surrogate pair; the result stops at 2 instead.
    /// </summary>
    [Theory]
    [InlineData("a\nb\r\tc\u001bd", 512, "abcd")]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("ab\uD83D\uDE00", 3, "ab")]
    [InlineData("", 3, "")]
    public void ServerTextIsCutAndClearedOfControlCharacters(string escaped, int max, string expected)
    {
        var text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        Assert.Equal(expected, new WireLimits { MaxServerTextLength = max }.CleanServerText(text));
    }

    private static Talvex.Serialization.Messages.ResultCode ResultCodeOf(string hex) =>
        Wire.Read<Talvex.Routing.Balancing.Messages.GetServerInfoListResponse>(hex).ResultCode;

    /// <summary>
    /// A collection reader wraps a failure in a new exception of the same type, prefixing the
    /// collection's name. Callers can therefore catch one type, and the cause stays reachable as
    /// InnerException.
    /// </summary>
    [Fact]
    public void WrappersKeepTheirTextsAndTheCause()
    {
        var error = Assert.Throws<MalformedDataException>(() => Wire.Reader("01 03 FF FF FF 7F").ReadEntityDictionary<Plix.Shared.Data.Entity.Currency.Currency>());
        Assert.StartsWith("Error deserializing EntityDictionary<Plix.Shared.Data.Entity.Currency.Currency>: ", error.Message);
        Assert.IsType<MalformedDataException>(error.InnerException);

        // Here 01 01 is a count of one, and the single element starts with the unknown type 4.
        var set = Assert.Throws<MalformedDataException>(() => Wire.Reader("01 01 04 00").ReadIntHashSet());
        Assert.Equal("Error deserializing HashSet<int>: Unknown int type while serializing: 4", set.Message);
    }

    /// <summary>
    /// The limit is inclusive: three records under a limit of 3 read, four are refused.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    public void StorageDictionaryCountIsBoundedBeforeRecordsAreMade(int count, int limit, bool reads)
    {
        var storage = new StorageBuilder();
        for (var i = 1; i <= count; i++)
        {
            // Ids start at 101 and differ, so no record replaces another and the count read back
            // equals the count added.
            storage.AddCurrency(100 + i, Plix.Shared.Data.Entity.Currency.CurrencyType.Currency1, "c" + i);
        }

        var blob = storage.BuildBlob();
        var limits = new WireLimits { MaxRecordsPerDictionary = limit };
        if (reads)
        {
            Assert.Equal(count, DataStorage.ReadCompressed(blob, limits).Currencies!.Count);
            return;
        }

        var error = Assert.Throws<MalformedDataException>(() => DataStorage.ReadCompressed(blob, limits));
        Assert.Contains($"Currency: {count} records exceed the limit of {limit}.", error.Message);
    }

    /// <summary>
    /// The total is measured from an unrestricted read, then used as the limit itself and as one
    /// less, so the test keeps working when the standard storage grows.
    /// </summary>
    [Fact]
    public void StorageTotalIsBoundedAcrossDictionaries()
    {
        var blob = StorageBuilder.Standard().BuildBlob();
        var all = DataStorage.ReadCompressed(blob);
        var total = Dictionaries(all).Sum(d => d);
        Assert.Equal(total, Dictionaries(DataStorage.ReadCompressed(blob, new WireLimits { MaxStorageRecords = total })).Sum(d => d));
        Assert.Throws<MalformedDataException>(() => DataStorage.ReadCompressed(blob, new WireLimits { MaxStorageRecords = total - 1 }));
    }

    /// <summary>
    /// Pins the default limits, so changing one must be deliberate. The factor of 100 means the
    /// enlarged sample storage has to decompress to under 41,944 bytes for the 4 MiB cap to keep
    /// its margin.
    /// </summary>
    [Fact]
    public void StorageDefaultsSitFarAboveTheRealStorage()
    {
        var limits = WireLimits.Default;
        Assert.Equal((10_000, 50_000, 4 * 1024 * 1024, 512), (limits.MaxRecordsPerDictionary, limits.MaxStorageRecords, limits.MaxDecompressedBytes, limits.MaxServerTextLength));
        var blob = StorageBuilder.Sized(characters: 40, extraShopItems: 40, extraParameters: 40).BuildBlob();
        Assert.True(CompressHelper.Decompress(blob).Length * 100 < limits.MaxDecompressedBytes);
    }

    [Fact]
    public void StorageWithBytesLeftAfterItIsMalformed()
    {
        var raw = new BinarySerializer().Serialize(StorageBuilder.Standard().Build());
        Assert.NotNull(DataStorage.ReadWhole(raw));
        // One extra zero after a complete storage is enough to refuse it; ReadWhole accepts the
        // same bytes without it.
        var error = Assert.Throws<MalformedDataException>(() => DataStorage.ReadWhole([.. raw, 0]));
        Assert.Equal("1 bytes left unread after the storage.", error.Message);
    }

    [Fact]
    public void MillionsOfTinyMapRecordsAreRefusedBeforeTheyAreMade()
    {
        // Three million empty map records: one 6 MB body inside both caps.
        var raw = new MemoryStream();
        // The first four bytes of a serialized empty storage serve as the header, so the handmade
        // body begins as a real one does.
        raw.Write(new BinarySerializer().Serialize(new DataStorage()).AsSpan(0, 4));
        // Three dictionaries with count zero (01 00 each) come before the maps, then type 3
        // announces the four-byte count written next.
        raw.Write([0x01, 0x00, 0x01, 0x00, 0x01, 0x00, 0x03]);
        raw.Write(BitConverter.GetBytes(3_000_000));
        for (var i = 0; i < 3_000_000; i++)
        {
            raw.Write([0x01, 0x01]);
        }

        var blob = Gzip(raw.ToArray());
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<MalformedDataException>(() => DataStorage.ReadCompressed(blob));
        // 16 MiB spread over three million records is under six bytes each, less than any object
        // needs, so making the records would break this bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024);
    }

    /// <summary>
    /// The last four bytes of a gzip member state its length, 5 for "hello". A single zero appended
    /// shifts that window so it reads 0, which is why even one stray byte matters. The row with no
    /// padding is the control.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(12)]
    public void GzipFollowedByAnyBytesIsMalformed(int zeros)
    {
        var gz = Gzip("hello"u8.ToArray());
        var padded = gz.Concat(new byte[zeros]).ToArray();
        if (zeros == 0)
        {
            Assert.Equal("hello"u8.ToArray(), CompressHelper.Decompress(padded));
            return;
        }

        Assert.Throws<MalformedDataException>(() => CompressHelper.Decompress(padded));
    }

    /// <summary>
    /// The bytes are a bare header, an empty deflate block, and a zero checksum and length.
    /// Appended after "hello", this member makes the final length field 0 while the content is five
    /// bytes, so that field cannot be taken as the total or as proof of damage.
    /// </summary>
    [Fact]
    public void EmptyGzipMemberStillReads()
    {
        var empty = Wire.Bytes("1F8B0800000000000003 0300 00000000 00000000");
        Assert.Empty(CompressHelper.Decompress(empty));
        Assert.Equal("hello"u8.ToArray(), CompressHelper.Decompress([.. Gzip("hello"u8.ToArray()), .. empty]));
    }

    [Fact]
    public void GzipBombIsRefusedWithoutInflatingIt()
    {
        // 1 GiB of zeros: the trailer states it, so nothing is inflated at all.
        var bomb = GzipZeros(1L << 30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<MalformedDataException>(() => CompressHelper.Decompress(bomb, 4 * 1024 * 1024));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);

        // A trailer that understates the size still stops at the cap.
        var lying = bomb.ToArray();
        // Only the copy's stated length changes, to 100, so the refusal has to come from counting
        // the inflated bytes. The bound below allows three times the cap for buffers, still far
        // from 1 GiB.
        BitConverter.GetBytes(100).CopyTo(lying, lying.Length - 4);
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<MalformedDataException>(() => CompressHelper.Decompress(lying, 4 * 1024 * 1024));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 12 * 1024 * 1024);
    }

    [Fact]
    public void GzipJustUnderTheCapIsReturnedWithoutAFinalCopy()
    {
        const int size = 4 * 1024 * 1024 - 1;
        var gz = GzipZeros(size);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(size, CompressHelper.Decompress(gz, 4 * 1024 * 1024).Length);
        // Copying the result once more would add about 4 MiB, eight times the 512 KiB of slack.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < size + 512 * 1024);
    }

    [Fact]
    public void FieldMapRecordsCostWhatTheyAllocate()
    {
        // 100,000 records without fields; each costs at least its four bytes against what remains.
        var body = new MemoryStream();
        body.Write([0x03]);
        body.Write(BitConverter.GetBytes(100_000));
        for (var i = 0; i < 100_000; i++)
        {
            // Each record is a key and a field count of zero. The key byte wraps after 255, so
            // keys repeat, and the reader has to accept that for this test to pass.
            body.Write([0x01, (byte)i, 0x01, 0x00]);
        }

        var bytes = body.ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        new BinaryTypeReader(bytes).ReadIntFieldDictionary();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * bytes.Length);

        // The last record's fields may not take the bytes the records after it need.
        Assert.Throws<MalformedDataException>(() => Wire.Reader("01 02 01 01 01 02 01 05 01 01 01 00").ReadIntFieldDictionary());
    }

    /// <summary>
    /// Yields the record count of each listed dictionary for the total limit test. A dictionary
    /// that the standard storage fills but this list omits makes the total too small, and the read
    /// at exactly that limit then fails.
    /// </summary>
    private static IEnumerable<int> Dictionaries(DataStorage s) =>
    [
        s.Parameters!.Count, s.Currencies!.Count, s.GameParameters!.Count, s.Maps!.Count, s.PlayerLevels!.Count, s.ShopItems!.Count,
        s.Characters!.Count, s.Skins!.Count, s.SceneObjects!.Count, s.BotConfigs!.Count, s.SkinsToItems!.Count, s.PlayerLevelRewards!.Count,
        s.ProfileCustomizationCollections!.Count, s.ProfileCustomizationCollectionItems!.Count, s.ProfileCustomizationCollectionRewards!.Count,
        s.CharacterStats!.Count, s.LeaderBoardRewards!.Count, s.LeaderBoardLeagues!.Count, s.LeaderBoardRewardConfigs!.Count,
        s.Packages!.Count, s.PackageItems!.Count, s.LootBoxes!.Count, s.LootBoxItems!.Count,
    ];

    /// <summary>
    /// The inner using must close the gzip stream before ToArray, since closing writes the last
    /// block and the trailer; leaveOpen keeps the memory stream usable afterwards.
    /// </summary>
    internal static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Writes one zeroed 1 MiB chunk repeatedly, so the input size never has to fit in memory. The
    /// last write is cut to what remains: 4 MiB minus one takes three full chunks and one of
    /// 1,048,575 bytes.
    /// </summary>
    private static byte[] GzipZeros(long count)
    {
        var chunk = new byte[1 << 20];
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var left = count; left > 0; left -= chunk.Length)
            {
                gzip.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
            }
        }

        return output.ToArray();
    }
}
