/*
 * Moves two catalogue records, a character and a block of health and healing numbers, to and from
 * the wire. A character refers to its stats and default skin by plain ids, not nested objects. The
 * write calls pass no field names, so SerializeBody and DeserializeBody must list the same fields
 * in the same order with matching types.
 */
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Characters;

/// <summary>A playable character of the catalogue (the match has its own character object).</summary>
public class Character : EntityBase
{
    public int DefaultSkinId { get; set; }

    public int CharacterStatsId { get; set; }

    public string? Name { get; set; }

    /// <summary>Paid-off debt at which the character can be claimed.</summary>
    public long BalanceToClaim { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(DefaultSkinId);
        writer.Write(CharacterStatsId);
        writer.Write(Name);
        writer.Write(BalanceToClaim);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        DefaultSkinId = reader.ReadInt();
        CharacterStatsId = reader.ReadInt();
        Name = reader.ReadString();
        // Written from a long, so it needs ReadLong where the ids above use ReadInt.
        BalanceToClaim = reader.ReadLong();
    }
}

public class CharacterStats : EntityBase
{
    public int DefaultHealth { get; set; }

    public int TimerToStartHealingMs { get; set; }

    public int HealValue { get; set; }

    public int HealLimit { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(DefaultHealth);
        writer.Write(TimerToStartHealingMs);
        writer.Write(HealValue);
        writer.Write(HealLimit);
    }

    /// <summary>
    /// Four ints in a row: swapping two reads would still parse but would quietly exchange, say,
    /// HealValue and HealLimit.
    /// </summary>
    public override void DeserializeBody(ITypeReader reader)
    {
        DefaultHealth = reader.ReadInt();
        TimerToStartHealingMs = reader.ReadInt();
        HealValue = reader.ReadInt();
        HealLimit = reader.ReadInt();
    }
}
