/*
 * Pins the byte layout of the repository sync messages: the get-all request and response, change
 * sets, deletion info and the insert, update, delete and force-sync events. Tests turn objects
 * into hex with Wire.Serialized, and several read hex back through Wire.Read or Wire.Reader. Ints
 * in these literals carry a leading size tag: 01 07 is 7, 02 2C 01 is 300, and 03 is followed by
 * four little-endian bytes. The private classes at the end hand a code to the message base
 * classes, and that code is the first byte of their literals.
 */
using System.Collections.Concurrent;
using Plix.Shared.Data.Replication;
using Protocol.Tests.Serialization;
using Talvex.Messages.General.DTO.Events.RepositorySync;
using Talvex.Messages.General.DTO.Requests.RepositorySync;
using Talvex.Messages.General.DTO.Responses.RepositorySync;
using Talvex.Messages.General.Entity;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Extensions;

namespace Protocol.Tests.Messages;

public class RepositorySyncTests
{
    private const string Zero = "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00";

    [Fact]
    public void GetAll_RequestIsBaseOnly_ResponseIsRecordsThenRevision()
    {
        Assert.Equal("30 " + Zero, Wire.Serialized(new AllRequest()));

        // On the wire this is code 31, two zero bytes, 01 02 for two records, each record as
        // number plus length-prefixed text (01 01 00, then 01 02 01 61), and 01 07 for the
        // revision. The text left unset costs a single 00.
        var response = new AllResponse { Revision = 7, Records = [new Sample { Number = 1 }, new Sample { Number = 2, Text = "a" }] };
        const string hex = "31 00 00 01 02 01 01 00 01 02 01 61 01 07";
        Assert.Equal(hex, Wire.Serialized(response));
        var back = Wire.Read<AllResponse>(hex);
        Assert.Equal(7, back.Revision);
        Assert.Equal([1, 2], back.Records.Select(r => r.Number));

        // The records and revision are still set on the object, but with this result code the
        // bytes end after 02 00, so a reader must not expect a body.
        response.ResultCode = ResultCode.MessageProcessingError;
        Assert.Equal("31 02 00", Wire.Serialized(response));
    }

    [Fact]
    public void EmptyChangeSet_IsIdThenFiveEmptyMaps() =>
        Assert.Equal("01 00 01 00 01 00 01 00 01 00 01 00", Wire.Serialized(new ChangeSet()));

    [Fact]
    public void ChangeSet_MapsAreIndexFieldCountFieldByteAndValue()
    {
        var set = new ChangeSet { Id = 1 };
        set.IntChanges[3] = new() { [ChangeFieldIndexes.CharacterState] = 300 };
        set.NullableIntChanges[4] = new() { [ChangeFieldIndexes.CharacterCurrentHealth] = null };
        set.ByteChanges[5] = new() { [ChangeFieldIndexes.CharacterLookAtX] = 9 };
        set.NullableByteChanges[6] = new() { [ChangeFieldIndexes.PlayerClientStatus] = 2 };
        set.NullableFloatChanges[7] = new() { [ChangeFieldIndexes.CharacterMaxArmor] = 1f };
        // Each map line is entry count, index, field count, field byte, value. Int values are
        // tagged, byte values are raw, and a nullable value is 00 for null or 01 followed by the
        // value, as in 01 00 00 80 3F for 1f.
        const string hex = "01 01"
            + " 01 01 01 03 01 01 04 02 2C 01"
            + " 01 01 01 04 01 01 07 00"
            + " 01 01 01 05 01 01 02 09"
            + " 01 01 01 06 01 01 01 01 02"
            + " 01 01 01 07 01 01 09 01 00 00 80 3F";
        Assert.Equal(hex, Wire.Serialized(set));

        var back = Wire.Read<ChangeSet>(hex);
        Assert.Equal(300, back.IntChanges[3][ChangeFieldIndexes.CharacterState]);
        Assert.Null(back.NullableIntChanges[4][ChangeFieldIndexes.CharacterCurrentHealth]);
        Assert.Equal(1f, back.NullableFloatChanges[7][ChangeFieldIndexes.CharacterMaxArmor]);
    }

    [Fact]
    public void FieldMap_RepeatedKeysKeepFirst_AndNonPositiveCountsReadNothing()
    {
        // Three entries follow. Index 3 has field 04 twice, as 4 and then 5; index 3 comes again
        // with 9; index -1 has a field count of -1. The first value, 4, wins, but the repeats must
        // still be consumed or the following entries would be read from the wrong place.
        var map = Wire.Reader("01 03 01 03 01 02 04 04 04 05 01 03 01 01 04 09 02 FF FF 02 FF FF").ReadByteFieldDictionary();
        Assert.Equal(4, map[3][ChangeFieldIndexes.CharacterState]);
        Assert.Single(map[3]);
        Assert.Empty(map[-1]);
    }

    [Fact]
    public void FieldMap_BrokenInput_FailsWithItsTypeText()
    {
        // The count is int.MaxValue while only two bytes follow. The malformed-data error arrives
        // wrapped, with the map type in the outer message.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("03 FF FF FF 7F 01 00").ReadNullableFloatFieldDictionary());
        Assert.StartsWith("Error serializing ConcurrentDictionary<int, ConcurrentDictionary<ChangeFieldIndexes, float?>>: ", e.Message);
        Assert.IsType<MalformedDataException>(e.InnerException);
    }

    [Fact]
    public void DeletedInfo_AbsentSetWritesLikeEmptySet()
    {
        // Null and empty sets both become the count 01 00, so the difference is lost on the wire.
        Assert.Equal("01 01 01 00 01 05", Wire.Serialized(new DeletedInfo { Id = 1, DeletedItems = null, Revision = 5 }));
        Assert.Equal("01 01 01 00 01 05", Wire.Serialized(new DeletedInfo { Id = 1, DeletedItems = [], Revision = 5 }));
        var back = Wire.Read<DeletedInfo>("01 01 01 02 01 04 02 2C 01 01 05");
        // A set promises no order, hence the sort before comparing.
        Assert.Equal([4, 300], back.DeletedItems!.Order());
    }

    /// <summary>
    /// A count of -1 gives an empty set, and the value 4 sent twice is kept once instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("02 FF FF", 0)]
    [InlineData("01 02 01 04 01 04", 1)]
    public void IdSet_Reads(string hex, int count) => Assert.Equal(count, Wire.Reader(hex).ReadIntHashSet().Count);

    [Fact]
    public void IdSet_AbsurdCount_FailsWithItsText()
    {
        // The tagged count is 0x10000000, about 268 million, with a single value behind it.
        var e = Assert.ThrowsAny<Exception>(() => Wire.Reader("03 00 00 00 10 01 01").ReadIntHashSet());
        Assert.StartsWith("Error deserializing HashSet<int>: ", e.Message);
    }

    [Fact]
    public void Events_AreListsThenChangeId()
    {
        var insert = new Inserted { ChangeId = 9, InsertedInfoList = [new() { Id = 2, InsertedItems = [new Sample { Number = 1 }], Revision = 3 }] };
        // Code 32, one info, id 2, one item (number 1, no text), revision 3, then change id 9
        // last.
        const string insertHex = "32 01 01 01 02 01 01 01 01 00 01 03 01 09";
        Assert.Equal(insertHex, Wire.Serialized(insert));
        Assert.Equal(3, Wire.Read<Inserted>(insertHex).InsertedInfoList[0].Revision);

        var update = new Updated { ChangeId = 1, UpdatedInfoList = [new() { Id = 1, Revision = 2 }] };
        Assert.Equal("33 01 01 01 01 00 01 02 01 01", Wire.Serialized(update));
        Assert.Equal("34 01 00 01 04", Wire.Serialized(new Deleted { ChangeId = 4 }));
        Assert.Equal("35", Wire.Serialized(new ForceSync()));
    }

    private sealed class AllRequest() : GetAllRequestBase(0x30);

    private sealed class AllResponse() : GetAllResponse<Sample>(0x31);

    private sealed class Inserted() : InsertEventBase<Sample>(0x32);

    private sealed class Updated() : UpdateEventBase(0x33);

    private sealed class Deleted() : DeleteEventBase(0x34);

    private sealed class ForceSync() : ForceSyncEventBase(0x35);
}
