/*
 * Covers the shop on the wire: offers with a nested price, packages with their contents, and the
 * receipt of a purchase. An offer embeds its PriceInfo in its own body, while package items are
 * separate records that point back through PackageId. Enum widths differ between the records, so
 * each reader must use the width its own writer chose. Field order must match in both directions
 * as well.
 */
using Plix.Shared.Exceptions;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Shopping;

public class PriceInfo : EntityBase
{
    /// <summary>
    /// Id of the currency the price is in; the amount alone says nothing about which one.
    /// </summary>
    public int CurrencyId { get; set; }

    public float Price { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CurrencyId);
        writer.Write(Price);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CurrencyId = reader.ReadInt();
        Price = reader.ReadFloat();
    }
}

/// <summary>One shop offer; the buy request names it by <see cref="EntityBase.Id"/>.</summary>
public class ShopItem : EntityBase
{
    public string? ExternalId { get; set; }

    public GameItemType ItemType { get; set; }

    /// <summary>
    /// Not nullable, unlike ItemId in PackageItem, so an offer has to send a number even where the
    /// item type needs none.
    /// </summary>
    public int ItemId { get; set; }

    public int ItemQuantity { get; set; }

    public ConditionType ConditionType { get; set; }

    public int ConditionValue { get; set; }

    public int SortOrder { get; set; }

    public bool IsSpecialOffer { get; set; }

    public bool Enabled { get; set; }

    public float OldPrice { get; set; }

    public string? OldExternalId { get; set; }

    public int Discount { get; set; }

    public PriceInfo? Price { get; set; }

    public byte OfferTags { get; set; }

    public bool IsVip { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(ExternalId);
        // Unlike every other record, the offer sends its two enumerations as tagged ints.
        writer.Write((int)ItemType);
        writer.Write(ItemId);
        writer.Write(ItemQuantity);
        writer.Write((int)ConditionType);
        writer.Write(ConditionValue);
        writer.Write(SortOrder);
        writer.Write(IsSpecialOffer);
        writer.Write(Enabled);
        writer.Write(OldPrice);
        writer.Write(OldExternalId);
        writer.Write(Discount);
        // Written as a nested entity in the middle of the offer, so PriceInfo's body must be read
        // in full before OfferTags.
        writer.WriteEntity(Price);
        writer.Write(OfferTags);
        writer.Write(IsVip);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ExternalId = reader.ReadString();
        // Arrives as an int but the enum is byte-backed, so the value is narrowed first: 24
        // becomes Package. Using ReadByte here would not match the int written.
        ItemType = (GameItemType)(byte)reader.ReadInt();
        ItemId = reader.ReadInt();
        ItemQuantity = reader.ReadInt();
        // No narrowing is needed because ConditionType is backed by int; 1 becomes Level.
        ConditionType = (ConditionType)reader.ReadInt();
        ConditionValue = reader.ReadInt();
        SortOrder = reader.ReadInt();
        IsSpecialOffer = reader.ReadBool();
        Enabled = reader.ReadBool();
        OldPrice = reader.ReadFloat();
        OldExternalId = reader.ReadString();
        Discount = reader.ReadInt();
        Price = reader.ReadEntity<PriceInfo>();
        OfferTags = reader.ReadByte();
        IsVip = reader.ReadBool();
    }
}

public class Package : EntityBase
{
    public string? NameKey { get; set; }

    /// <summary>Not on the wire: linked by the storage after loading.</summary>
    public List<PackageItem>? Items { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(NameKey);

    public override void DeserializeBody(ITypeReader reader) => NameKey = reader.ReadString();
}

public class PackageItem : EntityBase
{
    /// <summary>
    /// Links this row to its Package, whose own body does not list its items.
    /// </summary>
    public int PackageId { get; set; }

    public GameItemType ItemType { get; set; }

    public int? ItemId { get; set; }

    public int ItemQuantity { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(PackageId);
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(ItemQuantity);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        PackageId = reader.ReadInt();
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadNullableInt();
        ItemQuantity = reader.ReadInt();
    }
}

/// <summary>Outcome of a buy with game currency; the client carries it without reading it.</summary>
public class Receipt : EntityBase
{
    public const string BuyUnsuccessfulErrorMessage = "Buy unsuccessful, see receipt details";

    public bool Success { get; set; }

    public int PayedForId { get; set; }

    public StoreOperationResultCode ErrorCode { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Success);
        writer.Write(PayedForId);
        // The enum is int-backed but sent as one byte. The defined codes end at 14, so they fit; a
        // new code above 255 would lose its high bits here.
        writer.Write((byte)ErrorCode);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Success = reader.ReadBool();
        PayedForId = reader.ReadInt();
        ErrorCode = (StoreOperationResultCode)reader.ReadByte();
    }
}
