/*
 * Describes a catalogue currency and its optional link to another catalogue object, held as a
 * nullable type and a nullable id. Both enums travel as single bytes, and DeserializeBody repeats
 * the write order with nullable reads for the link.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Currency;

public class Currency : EntityBase
{
    public CurrencyType Type { get; set; }

    public bool IsRealCurrency { get; set; }

    /// <summary><c>Character</c> marks the shard currency of the character named by <see cref="RelatedObjectId"/>.</summary>
    public GameItemType? RelatedObjectType { get; set; }

    public int? RelatedObjectId { get; set; }

    public string? Name { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Type);
        writer.Write(IsRealCurrency);
        // Casting to byte? keeps null as null and turns Character into 4, so the reader must use
        // ReadNullableByte, not ReadByte.
        writer.Write((byte?)RelatedObjectType);
        writer.Write(RelatedObjectId);
        writer.Write(Name);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Type = (CurrencyType)reader.ReadByte();
        IsRealCurrency = reader.ReadBool();
        RelatedObjectType = (GameItemType?)reader.ReadNullableByte();
        RelatedObjectId = reader.ReadNullableInt();
        Name = reader.ReadString();
    }
}
