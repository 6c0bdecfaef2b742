/*
 * Carries one granted item as a type byte, a nullable id and an int quantity, read back in that
 * order. The id means something only together with ItemType, since the type selects where it
 * points.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity;

/// <summary>One granted item in a loot-box result.</summary>
public class GameItemInfo : EntityBase
{
    public GameItemType ItemType { get; set; }

    public int? ItemId { get; set; }

    public int ItemQuantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(ItemQuantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadNullableInt();
        ItemQuantity = reader.ReadInt();
    }
}
