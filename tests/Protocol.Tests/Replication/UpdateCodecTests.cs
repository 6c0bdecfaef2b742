/*
 * Checks the incremental update records, which send only changed fields. Apart from the client
 * update, each starts with 0100, the mask, a deleted byte, an inserted byte and the record's
 * index. A set mask bit adds its field, inserted updates carry the full record whatever the mask,
 * and a deleted player carries only its index. None is 1 and not 0, which affects the emptiness
 * and attribute checks. Player, Character and Client build filled-in records, so a field missing
 * from the bytes was left out by the mask.
 */
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Replication;
using Talvex.Serialization;

namespace Talvex.Protocol.Tests.Replication;

public class UpdateCodecTests
{
    /// <summary>
    /// Each field holds a value whatever the mask says. The flags are passed as inserted then
    /// deleted, the reverse of their order on the wire.
    /// </summary>
    private static PlayerUpdate Player(byte mask, bool inserted = false, bool deleted = false) => new()
    {
        Mask = (PlayerUpdateMask)mask,
        WasInserted = inserted,
        WasDeleted = deleted,
        PlayerIndex = 2,
        IsControlledBy = 7,
        IsBot = true,
        StringId = "ab",
        Nickname = "N",
        Team = Team.TeamA,
        Status = ClientStatus.Playing,
        AvatarId = 5,
    };

    /// <summary>
    /// Health can be overridden with null to show that a masked null field is still sent, as 00.
    /// </summary>
    private static CharacterUpdate Character(byte mask, bool inserted = false, float? health = 50f) => new()
    {
        Mask = (CharacterUpdateMask)mask,
        WasInserted = inserted,
        CharacterIndex = 3,
        State = 5,
        CurrentHealth = health,
        PlayerIndex = 2,
        CharacterId = 10,
        SkinId = 7,
        MaxHealth = 100f,
    };

    public static TheoryData<ISerializable, string> Updates => new()
    {
        // IsBot (3) is "None and IsControlledBy both set", so it rides along with IsControlledBy.
        { Player(3), "0100 03 00 00 0102 010107 01" },
        { Player(5), "0100 05 00 00 0102 04" },
        { Player(7), "0100 07 00 00 0102 010107 01 04" },
        { Player(2), "0100 02 00 00 0102 010107" },
        { Player(1, inserted: true), "0100 01 00 01 0102 010107 01 026162 014E 01 04 010105 00" },
        { Player(1, deleted: true), "0100 01 01 00 0102" },
        { Character(0x13), "0100 13 00 00 0103 05 01 00004842" },
        { Character(0x11, health: null), "0100 11 00 00 0103 00" },
        { Character(0x05), "0100 05 00 00 0103 00" },
        { Character(1, inserted: true), "0100 01 00 01 0103 05 00 01 00004842 0102 010A 010107 0000C842" },
        { new DeadCharacterUpdate { DeadCharacterIndex = 4, KillerCharacterIndex = 2, KillerPlayerIndex = 1 }, "0100 01 00 00 0104 010102 00 010101" },
        {
            new SceneObjectUpdate { Mask = (SceneObjectUpdateMask)0x49, SceneObjectIndex = 5, Value1 = 1.5f, Value2 = 9f, BlockIndex = 300 },
            "0100 49 00 00 0105 01 0000C03F 2C01"
        },
        {
            new SceneObjectUpdate { WasInserted = true, SceneObjectIndex = 5, RelatedObjectType = RelatedObjectType.Equipment, RelatedObjectId = 1, Value3 = 2f },
            "0100 01 00 01 0105 01 010101 00 00 01 00000040 0000"
        },
        { Client(CharacterUpdateMask.State), "0100 03 0104 09" },
        { Client(CharacterUpdateMask.State | CharacterUpdateMask.CurrentEquipmentIndex), "0100 07 0104 09 010102" },
        { Client(CharacterUpdateMask.None), "0100 01 0104" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void UpdatesCarryOnlyMaskedFields(ISerializable update, string hex) => WireCase.AssertBytes(update, hex);

    [Fact]
    public void InsertedUpdatesReadBackEveryField()
    {
        // AssertBytes returns the instance it read, so these checks cover property values and not
        // only bytes.
        var player = (PlayerUpdate)WireCase.AssertBytes(Player(1, inserted: true), "0100 01 00 01 0102 010107 01 026162 014E 01 04 010105 00");
        Assert.Equal((7, true, "ab", "N", Team.TeamA, ClientStatus.Playing, (int?)5, (int?)null),
            (player.IsControlledBy, player.IsBot, player.StringId, player.Nickname, player.Team, player.Status, player.AvatarId, player.BadgeId));

        var character = (CharacterUpdate)WireCase.AssertBytes(Character(1, inserted: true), "0100 01 00 01 0103 05 00 01 00004842 0102 010A 010107 0000C842");
        Assert.Equal(((byte)5, (int?)null, (float?)50f, 2, 10, (int?)7, 100f),
            (character.State, character.CurrentEquipmentIndex, character.CurrentHealth, character.PlayerIndex, character.CharacterId, character.SkinId, character.MaxHealth));
    }

    /// <summary>
    /// Empty means the mask is exactly None (1) with both flags clear. A mask of 0 counts as not
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(3, false, false, false)]
    public void IsEmptyComparesMaskWithNone(byte mask, bool inserted, bool deleted, bool empty)
    {
        Assert.Equal(empty, new PlayerUpdate { Mask = (PlayerUpdateMask)mask, WasInserted = inserted, WasDeleted = deleted }.IsEmpty());
        Assert.Equal(empty, new CharacterUpdate { Mask = (CharacterUpdateMask)mask, WasInserted = inserted, WasDeleted = deleted }.IsEmpty());
        Assert.Equal(empty, new DeadCharacterUpdate { Mask = (DeadCharacterUpdateMask)mask, WasInserted = inserted, WasDeleted = deleted }.IsEmpty());
        Assert.Equal(empty, new SceneObjectUpdate { Mask = (SceneObjectUpdateMask)mask, WasInserted = inserted, WasDeleted = deleted }.IsEmpty());
        // The client update has no inserted or deleted flag, so it can only take part in rows
        // where both are false.
        if (!inserted && !deleted)
        {
            Assert.Equal(empty, new ClientCharacterUpdate { Mask = (CharacterUpdateMask)mask }.IsEmpty());
        }
    }

    /// <summary>
    /// IsBot is 3, so masks 1 and 2, with one of its bits each, do not count as set. Mask 0 fails
    /// even for None, since None is itself a bit.
    /// </summary>
    [Theory]
    [InlineData(3, PlayerUpdateMask.IsBot, true)]
    [InlineData(2, PlayerUpdateMask.IsBot, false)]
    [InlineData(1, PlayerUpdateMask.IsBot, false)]
    [InlineData(2, PlayerUpdateMask.IsControlledBy, true)]
    [InlineData(5, PlayerUpdateMask.Status, true)]
    [InlineData(0, PlayerUpdateMask.None, false)]
    public void IsAttributeSetNeedsEveryBitOfTheAskedValue(byte mask, PlayerUpdateMask asked, bool set) =>
        Assert.Equal(set, new PlayerUpdate { Mask = (PlayerUpdateMask)mask }.IsAttributeSet(asked));

    [Fact]
    public void NewUpdatesStartAtNone()
    {
        // A mask left at the enum default of 0 would not count as empty, so constructors have to
        // set None.
        Assert.Equal(CharacterUpdateMask.None, new CharacterUpdate().Mask);
        Assert.Equal(PlayerUpdateMask.None, new PlayerUpdate().Mask);
        Assert.Equal(DeadCharacterUpdateMask.None, new DeadCharacterUpdate().Mask);
        Assert.Equal(SceneObjectUpdateMask.None, new SceneObjectUpdate().Mask);
        var client = new ClientCharacterUpdate(4);
        Assert.Equal((CharacterUpdateMask.None, 4), (client.Mask, client.CharacterIndex));
    }

    /// <summary>
    /// State and equipment are filled in here but reach the wire only through AddToMask, which adds
    /// to the None bit: State gives mask 03, and equipment with it gives 07.
    /// </summary>
    private static ClientCharacterUpdate Client(CharacterUpdateMask add)
    {
        var update = new ClientCharacterUpdate(4) { State = 9, CurrentEquipmentIndex = 2 };
        update.AddToMask(add);
        return update;
    }
}
