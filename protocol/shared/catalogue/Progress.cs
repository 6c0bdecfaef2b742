/*
 * Holds the player level table and its rewards as two flat record types. A level's body sends its
 * number and experience but not its rewards; those travel separately and are attached afterwards
 * by matching Level. Reads follow the writes field by field.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Progress;

public class PlayerLevel : EntityBase
{
    public int Level { get; set; }

    public int Experience { get; set; }

    /// <summary>Not on the wire: rewards of the same level number, linked after loading.</summary>
    public List<PlayerLevelReward>? Rewards { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Level);
        writer.Write(Experience);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Level = reader.ReadInt();
        Experience = reader.ReadInt();
    }
}

public class PlayerLevelReward : EntityBase
{
    /// <summary>
    /// Matches PlayerLevel.Level, not that record's Id. Several rewards may share a number, for
    /// example two rewards with Level 5 both belong to level 5.
    /// </summary>
    public int Level { get; set; }

    public GameItemType ItemType { get; set; }

    public int? ItemId { get; set; }

    public int Quantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Level);
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(Quantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Level = reader.ReadInt();
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadNullableInt();
        Quantity = reader.ReadInt();
    }
}
