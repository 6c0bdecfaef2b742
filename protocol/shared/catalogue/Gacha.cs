/*
 * Models loot boxes on the wire: the box, its weighted entries and the result of an opening.
 * Entries are separate records that name their box by LootBoxId, so the box body leaves its Items
 * out, while an open result carries its granted items inline. Reads must mirror the writes, whose
 * order in LootBoxOpenResult differs from the property order.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Gacha;

public class LootBox : EntityBase
{
    public string? NameKey { get; set; }

    public int NumberOfItemsGot { get; set; }

    /// <summary>Not on the wire: linked by the storage after loading.</summary>
    public List<LootBoxItem>? Items { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(NameKey);
        writer.Write(NumberOfItemsGot);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        NameKey = reader.ReadString();
        NumberOfItemsGot = reader.ReadInt();
    }
}

/// <summary>
/// An entry names its item by type, id and quantity, and may name a compensation through a second
/// triple in which all three parts are nullable.
/// </summary>
public class LootBoxItem : EntityBase
{
    public int LootBoxId { get; set; }

    public GameItemType ItemType { get; set; }

    public int? ItemId { get; set; }

    public int ItemQuantity { get; set; }

    public int Weight { get; set; }

    public GameItemType? CompensationItemType { get; set; }

    public int? CompensationItemId { get; set; }

    public int? CompensationItemQuantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(LootBoxId);
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(ItemQuantity);
        writer.Write(Weight);
        // Null survives this cast, so an entry with no compensation set sends three nulls here; a
        // Currency compensation sends 26 as its type.
        writer.Write((byte?)CompensationItemType);
        writer.Write(CompensationItemId);
        writer.Write(CompensationItemQuantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        LootBoxId = reader.ReadInt();
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadNullableInt();
        ItemQuantity = reader.ReadInt();
        Weight = reader.ReadInt();
        CompensationItemType = (GameItemType?)reader.ReadNullableByte();
        CompensationItemId = reader.ReadNullableInt();
        CompensationItemQuantity = reader.ReadNullableInt();
    }
}

/// <summary>What an opening or a multiplication gave.</summary>
public class LootBoxOpenResult : EntityBase
{
    public int LootBoxId { get; set; }

    public List<GameItemInfo>? Items { get; set; }

    public Guid MultiplyToken { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // The list goes first and LootBoxId last, so a reader must consume the whole list before
        // it can reach the token and the box id.
        writer.WriteList(Items);
        writer.Write(MultiplyToken);
        writer.Write(LootBoxId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Items = reader.ReadList<GameItemInfo>();
        MultiplyToken = reader.ReadGuid();
        LootBoxId = reader.ReadInt();
    }
}
