/*
 * Carries full snapshots of the room's players, live characters, dead characters and scene
 * objects. Unlike the masked updates, a body here has no mask and no flags: it writes all fields
 * of its type, plus the inherited Index, in a fixed order. DeserializeBody reads them in that
 * order and overwrites what the object held. Nothing in the body marks where a field begins, so
 * both methods of a type must change together.
 */
using Talvex.Messages.General.Entity;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;

namespace Plix.Shared.Data.Replication;

public class PlayerDataLight : DataLightBase
{
    public bool IsBot { get; set; }

    public string StringId { get; set; } = string.Empty;

    public string Nickname { get; set; } = string.Empty;

    public int? IsControlledBy { get; set; }

    public ClientStatus Status { get; set; }

    public bool IsDebtPayed { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Index);
        writer.Write(IsBot);
        writer.Write(StringId);
        writer.Write(Nickname);
        writer.Write(IsControlledBy);
        // ClientStatus is declared as int, and the cast picks the one-byte form that the reader
        // expects. The members, 1 to 4, fit; one above 255 would not survive the trip.
        writer.Write((byte)Status);
        writer.Write(IsDebtPayed);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Index = reader.ReadInt();
        IsBot = reader.ReadBool();
        StringId = reader.ReadString();
        Nickname = reader.ReadString();
        IsControlledBy = reader.ReadNullableInt();
        // The cast accepts numbers that have no name, so a byte such as 9 reaches the caller
        // unchanged.
        Status = (ClientStatus)reader.ReadByte();
        IsDebtPayed = reader.ReadBool();
    }
}

public class LiveCharacterDataLight : DataLightBase
{
    public int PlayerIndex { get; set; }

    public float MaxHealth { get; set; }

    public float CurrentHealth { get; set; }

    /// <summary>Catalogue character id.</summary>
    public int CharacterId { get; set; }

    /// <summary>Meaning belongs to the match; carried as is.</summary>
    public byte State { get; set; }

    /// <summary>
    /// Null is kept apart from 0, on the wire too, so test for null and not for zero.
    /// </summary>
    public int? CurrentEquipmentIndex { get; set; }

    public int? SkinId { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // The owner's index goes before the record's own.
        writer.Write(PlayerIndex);
        writer.Write(Index);
        writer.Write(MaxHealth);
        writer.Write(CurrentHealth);
        writer.Write(CharacterId);
        writer.Write(State);
        writer.Write(CurrentEquipmentIndex);
        writer.Write(SkinId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // Both indexes are ints, so reading them in the other order would raise no error but would
        // swap the character's index with its owner's.
        PlayerIndex = reader.ReadInt();
        Index = reader.ReadInt();
        MaxHealth = reader.ReadFloat();
        CurrentHealth = reader.ReadFloat();
        CharacterId = reader.ReadInt();
        State = reader.ReadByte();
        CurrentEquipmentIndex = reader.ReadNullableInt();
        SkinId = reader.ReadNullableInt();
    }
}

/// <summary>
/// The three killer fields are independent: each is written as its own nullable int, so one may be
/// null while the others hold a value.
/// </summary>
public class DeadCharacterDataLight : DataLightBase
{
    public int? KillerCharacterIndex { get; set; }

    public int? KillerEquipmentIndex { get; set; }

    public int? KillerPlayerIndex { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Index);
        writer.Write(KillerCharacterIndex);
        writer.Write(KillerEquipmentIndex);
        writer.Write(KillerPlayerIndex);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Index = reader.ReadInt();
        KillerCharacterIndex = reader.ReadNullableInt();
        KillerEquipmentIndex = reader.ReadNullableInt();
        KillerPlayerIndex = reader.ReadNullableInt();
    }
}

public class SceneObjectDataLight : DataLightBase
{
    public RelatedObjectType RelatedObjectType { get; set; }

    public int? RelatedObjectId { get; set; }

    public float? Value1 { get; set; }

    public float? Value2 { get; set; }

    public float? Value3 { get; set; }

    /// <summary>
    /// Not optional, unlike the values above, and limited to 0 through 65535.
    /// </summary>
    public ushort BlockIndex { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Index);
        writer.Write((byte)RelatedObjectType);
        writer.Write(RelatedObjectId);
        // The three values share one wire form, so a swapped pair would go unnoticed; keep the
        // same order in both methods.
        writer.Write(Value1);
        writer.Write(Value2);
        writer.Write(Value3);
        writer.Write(BlockIndex);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Index = reader.ReadInt();
        RelatedObjectType = (RelatedObjectType)reader.ReadByte();
        RelatedObjectId = reader.ReadNullableInt();
        Value1 = reader.ReadNullableFloat();
        Value2 = reader.ReadNullableFloat();
        Value3 = reader.ReadNullableFloat();
        BlockIndex = reader.ReadUShort();
    }
}
