/*
 * Describes profile customisation collections, the items in them and the rewards attached to them.
 * Items and rewards are separate records that point back through CollectionId, which is why the
 * collection itself has an empty body and gets its lists afterwards. For the two child records,
 * DeserializeBody repeats the write order, with enums as single bytes.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.ProfileCustomization;

/// <summary>Only the id travels; items and rewards are linked by the storage after loading.</summary>
public class ProfileCustomizationCollection : EntityBase
{
    /// <summary>
    /// Null until linked, so code that runs before linking must not enumerate it.
    /// </summary>
    public List<ProfileCustomizationCollectionItem>? Items { get; set; }

    public List<ProfileCustomizationCollectionReward>? Rewards { get; set; }

    /// <summary>
    /// Empty to match the empty read below. Adding a write to one side alone would leave the reader
    /// out of step with whatever follows in the stream.
    /// </summary>
    public override void SerializeBody(ITypeWriter writer)
    {
    }

    public override void DeserializeBody(ITypeReader reader)
    {
    }
}

public class ProfileCustomizationCollectionItem : EntityBase
{
    public GameItemType Type { get; set; }

    public byte IndexInCollection { get; set; }

    public int CollectionId { get; set; }

    public Rarity Rarity { get; set; }

    public string? Name { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Type);
        writer.Write(IndexInCollection);
        writer.Write(CollectionId);
        writer.Write((byte)Rarity);
        writer.Write(Name);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Type = (GameItemType)reader.ReadByte();
        IndexInCollection = reader.ReadByte();
        CollectionId = reader.ReadInt();
        Rarity = (Rarity)reader.ReadByte();
        Name = reader.ReadString();
    }
}

public class ProfileCustomizationCollectionReward : EntityBase
{
    public int CollectionId { get; set; }

    public GameItemType ItemType { get; set; }

    /// <summary>
    /// Nullable, so it needs ReadNullableInt, unlike CollectionId and Quantity on either side.
    /// </summary>
    public int? ItemId { get; set; }

    public int Quantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CollectionId);
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(Quantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CollectionId = reader.ReadInt();
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadNullableInt();
        Quantity = reader.ReadInt();
    }
}
