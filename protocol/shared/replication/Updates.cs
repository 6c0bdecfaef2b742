/*
 * Defines the delta records of the room: a mask says which optional fields follow, so it is read
 * before anything that depends on it. In the character, player and scene object updates, Carries
 * joins the mask test with WasInserted, so an insert sends the whole record even with mask None.
 * Writer and reader must run the same tests in the same order, as a skipped field leaves no trace
 * in the stream. IsEmpty lets a caller see that a record reports no change.
 */
using Plix.Shared.Data.Entity.Gameplay;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Replication;

/// <summary>A masked delta record; optional fields travel only when the mask or the insert flag asks.</summary>
public abstract class UpdateBase : EntityBase
{
    /// <summary>
    /// Answers from the mask and, where the record has them, the insert and delete flags. Field
    /// values are not looked at, so setting a value without its mask bit leaves the record empty.
    /// </summary>
    public abstract bool IsEmpty();
}

/// <summary>Server-reported change of a live character.</summary>
public class CharacterUpdate : UpdateBase
{
    /// <summary>
    /// Setting a property does not set its bit; whoever fills the record must do both. A health
    /// change gives 1 | 16 = 17.
    /// </summary>
    public CharacterUpdateMask Mask { get; set; } = CharacterUpdateMask.None;

    public bool WasDeleted { get; set; }

    public bool WasInserted { get; set; }

    public int CharacterIndex { get; set; }

    public byte State { get; set; }

    /// <summary>
    /// Null after a read can mean that the field was not carried or that null was sent; only Mask
    /// and WasInserted tell these apart. The same holds for CurrentHealth.
    /// </summary>
    public int? CurrentEquipmentIndex { get; set; }

    public float? CurrentHealth { get; set; }

    public int PlayerIndex { get; set; }

    public int CharacterId { get; set; }

    public int? SkinId { get; set; }

    public float MaxHealth { get; set; }

    /// <summary>
    /// Tests the mask alone. An inserted record with mask None carries State, yet this returns
    /// false for it, so look at WasInserted as well.
    /// </summary>
    public bool IsAttributeSet(CharacterUpdateMask mask) => MaskTest.AllSet((byte)Mask, (byte)mask);

    /// <summary>
    /// Compares with None exactly, so a mask of 0 does not count as empty, and a delete with mask
    /// None is still reported.
    /// </summary>
    public override bool IsEmpty() => Mask == CharacterUpdateMask.None && !WasInserted && !WasDeleted;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Mask);
        writer.Write(WasDeleted);
        writer.Write(WasInserted);
        writer.Write(CharacterIndex);
        // With mask 5 (None and CurrentEquipmentIndex) and no insert, State and health are skipped
        // and only the equipment index follows the four leading fields.
        if (Carries(CharacterUpdateMask.State))
        {
            writer.Write(State);
        }

        if (Carries(CharacterUpdateMask.CurrentEquipmentIndex))
        {
            writer.Write(CurrentEquipmentIndex);
        }

        if (Carries(CharacterUpdateMask.CurrentHealth))
        {
            writer.Write(CurrentHealth);
        }

        // CharacterUpdateMask has no bits for these four, so they travel on insert alone. After
        // reading a plain delta they hold zeros and null, which a receiver must not copy over its
        // own values.
        if (WasInserted)
        {
            writer.Write(PlayerIndex);
            writer.Write(CharacterId);
            writer.Write(SkinId);
            writer.Write(MaxHealth);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // Every field is set, the absent ones to their defaults, so a record decoded again matches a new one.
        Mask = (CharacterUpdateMask)reader.ReadByte();
        WasDeleted = reader.ReadBool();
        WasInserted = reader.ReadBool();
        CharacterIndex = reader.ReadInt();
        // Carries looks at Mask and WasInserted on this object, so both must be read before this
        // point; otherwise it would test values from an earlier decode.
        State = Carries(CharacterUpdateMask.State) ? reader.ReadByte() : default;
        CurrentEquipmentIndex = Carries(CharacterUpdateMask.CurrentEquipmentIndex) ? reader.ReadNullableInt() : null;
        CurrentHealth = Carries(CharacterUpdateMask.CurrentHealth) ? reader.ReadNullableFloat() : null;
        PlayerIndex = WasInserted ? reader.ReadInt() : default;
        CharacterId = WasInserted ? reader.ReadInt() : default;
        SkinId = WasInserted ? reader.ReadNullableInt() : null;
        MaxHealth = WasInserted ? reader.ReadFloat() : default;
    }

    private bool Carries(CharacterUpdateMask field) => WasInserted || IsAttributeSet(field);
}

/// <summary>Server-reported change of a player.</summary>
public class PlayerUpdate : UpdateBase
{
    public PlayerUpdateMask Mask { get; set; } = PlayerUpdateMask.None;

    public bool WasDeleted { get; set; }

    public bool WasInserted { get; set; }

    public int PlayerIndex { get; set; }

    public int? IsControlledBy { get; set; }

    public bool IsBot { get; set; }

    public string StringId { get; set; } = string.Empty;

    public string Nickname { get; set; } = string.Empty;

    public Team Team { get; set; }

    public ClientStatus Status { get; set; }

    public int? AvatarId { get; set; }

    public int? BadgeId { get; set; }

    public bool IsAttributeSet(PlayerUpdateMask mask) => MaskTest.AllSet((byte)Mask, (byte)mask);

    public override bool IsEmpty() => Mask == PlayerUpdateMask.None && !WasInserted && !WasDeleted;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Mask);
        writer.Write(WasDeleted);
        writer.Write(WasInserted);
        writer.Write(PlayerIndex);
        if (Carries(PlayerUpdateMask.IsControlledBy))
        {
            writer.Write(IsControlledBy);
        }

        // IsBot is 3, so bits 1 and 2 must both be set. Starting from None (1), adding
        // IsControlledBy also gives 3, and this bool then travels along with the controller; a
        // mask of 2 alone carries only the controller. The reader makes the same test, so the two
        // sides stay aligned.
        if (Carries(PlayerUpdateMask.IsBot))
        {
            writer.Write(IsBot);
        }

        // Kept apart from the insert block further down because Status stands between them on the
        // wire; merging the two would change the order the reader expects.
        if (WasInserted)
        {
            writer.Write(StringId);
            writer.Write(Nickname);
            writer.Write((byte)Team);
        }

        if (Carries(PlayerUpdateMask.Status))
        {
            writer.Write((byte)Status);
        }

        if (WasInserted)
        {
            writer.Write(AvatarId);
            writer.Write(BadgeId);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // Every field is set, the absent ones to their defaults, so a record decoded again matches a new one.
        Mask = (PlayerUpdateMask)reader.ReadByte();
        WasDeleted = reader.ReadBool();
        WasInserted = reader.ReadBool();
        PlayerIndex = reader.ReadInt();
        IsControlledBy = Carries(PlayerUpdateMask.IsControlledBy) ? reader.ReadNullableInt() : null;
        // The && keeps ReadBool from running when the field is absent, so nothing is consumed and
        // IsBot becomes false.
        IsBot = Carries(PlayerUpdateMask.IsBot) && reader.ReadBool();
        StringId = WasInserted ? reader.ReadString() : string.Empty;
        Nickname = WasInserted ? reader.ReadString() : string.Empty;
        Team = WasInserted ? (Team)reader.ReadByte() : default;
        // An absent status becomes 0, which no ClientStatus member names; check the mask or
        // WasInserted before using it.
        Status = Carries(PlayerUpdateMask.Status) ? (ClientStatus)reader.ReadByte() : default;
        AvatarId = WasInserted ? reader.ReadNullableInt() : null;
        BadgeId = WasInserted ? reader.ReadNullableInt() : null;
    }

    private bool Carries(PlayerUpdateMask field) => WasInserted || IsAttributeSet(field);
}

/// <summary>Server-reported dead character; every field travels whatever the mask.</summary>
public class DeadCharacterUpdate : UpdateBase
{
    /// <summary>
    /// None is the only member of this enum, so while the mask holds it, the insert and delete
    /// flags decide IsEmpty.
    /// </summary>
    public DeadCharacterUpdateMask Mask { get; set; } = DeadCharacterUpdateMask.None;

    public bool WasDeleted { get; set; }

    public bool WasInserted { get; set; }

    public int DeadCharacterIndex { get; set; }

    public int? KillerCharacterIndex { get; set; }

    public int? KillerEquipmentIndex { get; set; }

    public int? KillerPlayerIndex { get; set; }

    public override bool IsEmpty() => Mask == DeadCharacterUpdateMask.None && !WasInserted && !WasDeleted;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Mask);
        writer.Write(WasDeleted);
        writer.Write(WasInserted);
        // No condition from here on: even a delete sends the three killer fields, as nulls if
        // unset.
        writer.Write(DeadCharacterIndex);
        writer.Write(KillerCharacterIndex);
        writer.Write(KillerEquipmentIndex);
        writer.Write(KillerPlayerIndex);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Mask = (DeadCharacterUpdateMask)reader.ReadByte();
        WasDeleted = reader.ReadBool();
        WasInserted = reader.ReadBool();
        DeadCharacterIndex = reader.ReadInt();
        KillerCharacterIndex = reader.ReadNullableInt();
        KillerEquipmentIndex = reader.ReadNullableInt();
        KillerPlayerIndex = reader.ReadNullableInt();
    }
}

/// <summary>Change of a scene object; no message carries it yet.</summary>
public class SceneObjectUpdate : UpdateBase
{
    /// <summary>
    /// Each optional field has a bit of its own: a change of Value2 and BlockIndex gives 1 | 16 |
    /// 64 = 81, and only those two follow the index.
    /// </summary>
    public SceneObjectUpdateMask Mask { get; set; } = SceneObjectUpdateMask.None;

    public bool WasDeleted { get; set; }

    public bool WasInserted { get; set; }

    public int SceneObjectIndex { get; set; }

    public RelatedObjectType RelatedObjectType { get; set; }

    public int? RelatedObjectId { get; set; }

    public float? Value1 { get; set; }

    public float? Value2 { get; set; }

    public float? Value3 { get; set; }

    public ushort BlockIndex { get; set; }

    public bool IsAttributeSet(SceneObjectUpdateMask mask) => MaskTest.AllSet((byte)Mask, (byte)mask);

    public override bool IsEmpty() => Mask == SceneObjectUpdateMask.None && !WasInserted && !WasDeleted;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Mask);
        writer.Write(WasDeleted);
        writer.Write(WasInserted);
        writer.Write(SceneObjectIndex);
        if (Carries(SceneObjectUpdateMask.RelatedObjectType))
        {
            writer.Write((byte)RelatedObjectType);
        }

        if (Carries(SceneObjectUpdateMask.RelatedObjectId))
        {
            writer.Write(RelatedObjectId);
        }

        if (Carries(SceneObjectUpdateMask.Value1))
        {
            writer.Write(Value1);
        }

        if (Carries(SceneObjectUpdateMask.Value2))
        {
            writer.Write(Value2);
        }

        if (Carries(SceneObjectUpdateMask.Value3))
        {
            writer.Write(Value3);
        }

        if (Carries(SceneObjectUpdateMask.BlockIndex))
        {
            writer.Write(BlockIndex);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Mask = (SceneObjectUpdateMask)reader.ReadByte();
        WasDeleted = reader.ReadBool();
        WasInserted = reader.ReadBool();
        SceneObjectIndex = reader.ReadInt();
        // From here on, a field that is not carried keeps the value this object already held,
        // whereas CharacterUpdate and PlayerUpdate reset theirs to defaults.
        if (Carries(SceneObjectUpdateMask.RelatedObjectType))
        {
            RelatedObjectType = (RelatedObjectType)reader.ReadByte();
        }

        if (Carries(SceneObjectUpdateMask.RelatedObjectId))
        {
            RelatedObjectId = reader.ReadNullableInt();
        }

        if (Carries(SceneObjectUpdateMask.Value1))
        {
            Value1 = reader.ReadNullableFloat();
        }

        if (Carries(SceneObjectUpdateMask.Value2))
        {
            Value2 = reader.ReadNullableFloat();
        }

        if (Carries(SceneObjectUpdateMask.Value3))
        {
            Value3 = reader.ReadNullableFloat();
        }

        if (Carries(SceneObjectUpdateMask.BlockIndex))
        {
            BlockIndex = reader.ReadUShort();
        }
    }

    private bool Carries(SceneObjectUpdateMask field) => WasInserted || IsAttributeSet(field);
}

/// <summary>The client's report of its own character; no insert or delete flags, no health.</summary>
[GeneratedWriter]
public partial class ClientCharacterUpdate : UpdateBase
{
    public ClientCharacterUpdate()
    {
    }

    public ClientCharacterUpdate(int characterIndex)
    {
        CharacterIndex = characterIndex;
    }

    /// <summary>
    /// Only State and CurrentEquipmentIndex have a place in the body. A CurrentHealth bit would
    /// travel in the mask with no value after it.
    /// </summary>
    public CharacterUpdateMask Mask { get; set; } = CharacterUpdateMask.None;

    public int CharacterIndex { get; set; }

    public byte State { get; set; }

    public int? CurrentEquipmentIndex { get; set; }

    public bool IsAttributeSet(CharacterUpdateMask mask) => MaskTest.AllSet((byte)Mask, (byte)mask);

    /// <summary>
    /// Adds bits and keeps the earlier ones: from 1, State gives 3 and CurrentEquipmentIndex then
    /// gives 7; repeats change nothing. The caller sets the values themselves.
    /// </summary>
    public void AddToMask(CharacterUpdateMask mask) => Mask |= mask;

    /// <summary>Back to what <c>new ClientCharacterUpdate(characterIndex)</c> is, so a batcher can reuse it.</summary>
    public void Reset(int characterIndex)
    {
        // Id is inherited and not part of this body, but a reused object would otherwise keep its
        // former one.
        Id = 0;
        CharacterIndex = characterIndex;
        Mask = CharacterUpdateMask.None;
        State = 0;
        CurrentEquipmentIndex = null;
    }

    public override bool IsEmpty() => Mask == CharacterUpdateMask.None;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)Mask);
        writer.Write(CharacterIndex);
        // There is no insert flag to force the fields out, so the mask alone decides.
        if (IsAttributeSet(CharacterUpdateMask.State))
        {
            writer.Write(State);
        }

        if (IsAttributeSet(CharacterUpdateMask.CurrentEquipmentIndex))
        {
            writer.Write(CurrentEquipmentIndex);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Mask = (CharacterUpdateMask)reader.ReadByte();
        CharacterIndex = reader.ReadInt();
        // Fields that are not carried keep their earlier values, so before decoding into a used
        // object call Reset, or consult the mask afterwards.
        if (IsAttributeSet(CharacterUpdateMask.State))
        {
            State = reader.ReadByte();
        }

        if (IsAttributeSet(CharacterUpdateMask.CurrentEquipmentIndex))
        {
            CurrentEquipmentIndex = reader.ReadNullableInt();
        }
    }
}
