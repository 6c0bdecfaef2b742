/*
 * Pins the full-record layouts for players, live and dead characters and scene objects. Each row
 * goes through WireCase.AssertBytes, which writes the record, reads the literal into a new
 * instance and writes that again. Nullable fields take 00 when absent, or 01 and then the value.
 */
using Plix.Shared.Data.Replication;
using Protocol.Tests.Serialization;
using Talvex.Serialization;

namespace Talvex.Protocol.Tests.Replication;

public class RoomRecordCodecTests
{
    public static TheoryData<ISerializable, string> Records => new()
    {
        {
            new PlayerDataLight { Index = 1, StringId = "s", Status = ClientStatus.Playing, IsDebtPayed = true },
            "0100 0101 00 0173 00 00 04 01"
        },
        {
            new PlayerDataLight { Index = 2, IsBot = true, Nickname = "N", IsControlledBy = 300, Status = ClientStatus.New },
            "0100 0102 01 00 014E 01022C01 01 00"
        },
        {
            // Owner first, then the record's own index.
            new LiveCharacterDataLight { PlayerIndex = 2, Index = 3, MaxHealth = 100, CurrentHealth = 50, CharacterId = 300, State = 1, SkinId = 8 },
            "0100 0102 0103 0000C842 00004842 022C01 01 00 010108"
        },
        { new DeadCharacterDataLight { Index = 4 }, "0100 0104 00 00 00" },
        { new DeadCharacterDataLight { Index = 4, KillerCharacterIndex = 1, KillerEquipmentIndex = 2, KillerPlayerIndex = 3 }, "0100 0104 010101 010102 010103" },
        {
            new SceneObjectDataLight { Index = 5, RelatedObjectType = RelatedObjectType.DeathBox, Value2 = -1f, BlockIndex = 1 },
            "0100 0105 03 00 00 01000080BF 00 0100"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsWriteAndReadLiteralBytes(ISerializable record, string hex) => WireCase.AssertBytes(record, hex);

    [Fact]
    public void LiveCharacterKeepsPlayerIndexAndIndexApart()
    {
        // Different values, 9 and 4, make a swap of the two neighbouring ints visible.
        var read = Wire.Read<LiveCharacterDataLight>("0100 0109 0104 00000000 00000000 0101 00 00 00");
        Assert.Equal((9, 4), (read.PlayerIndex, read.Index));
    }
}
