/*
 * Carries skins and the pairs saying which items a skin works with. A skin's body leaves out
 * CompatibleItems; the pairs travel as their own SkinToItem records and fill that set afterwards.
 * DeserializeBody repeats the write order in both types.
 */
using Plix.Shared.Data.Entity.ProfileCustomization;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Skins;

public class Skin : EntityBase
{
    public Rarity Rarity { get; set; }

    public GameItemType ItemType { get; set; }

    public int ItemId { get; set; }

    public string? Name { get; set; }

    public bool IsShownInShop { get; set; }

    public int? ItemToGiveId { get; set; }

    /// <summary>Not on the wire: filled from the skin-to-item pairs after loading.</summary>
    public HashSet<int> CompatibleItems { get; set; } = [];

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(Name);
        writer.Write(IsShownInShop);
        writer.Write(ItemToGiveId);
        // Rarity goes last although it is declared first, so the reader takes it after
        // ItemToGiveId.
        writer.Write((byte)Rarity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadInt();
        Name = reader.ReadString();
        IsShownInShop = reader.ReadBool();
        ItemToGiveId = reader.ReadNullableInt();
        Rarity = (Rarity)reader.ReadByte();
    }
}

/// <summary>One skin/item compatibility pair.</summary>
public class SkinToItem : EntityBase
{
    public int SkinId { get; set; }

    public int ItemId { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(SkinId);
        writer.Write(ItemId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        SkinId = reader.ReadInt();
        ItemId = reader.ReadInt();
    }
}
