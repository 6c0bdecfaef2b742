/*
 * Places a catalogue item at an optional position for a given mode and map, joined to them through
 * GameParametersId and MapId. The item is named by type and id together, and DeserializeBody
 * mirrors the write order.
 */
using Plix.Shared.Data.Entity.Gameplay;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.SceneObjects;

/// <summary>An object placed for a mode on a map.</summary>
public class SceneObject : EntityBase
{
    public GameItemType ItemType { get; set; }

    public int ItemId { get; set; }

    public int GameParametersId { get; set; }

    public int MapId { get; set; }

    public Team ForTeam { get; set; }

    public float? X { get; set; }

    public float? Y { get; set; }

    public float? Z { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)ItemType);
        writer.Write(ItemId);
        writer.Write(GameParametersId);
        writer.Write(MapId);
        // Team is backed by int, so this cast is what makes it one byte; Loner goes out as 3.
        writer.Write((byte)ForTeam);
        writer.Write(X);
        writer.Write(Y);
        writer.Write(Z);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ItemType = (GameItemType)reader.ReadByte();
        ItemId = reader.ReadInt();
        GameParametersId = reader.ReadInt();
        MapId = reader.ReadInt();
        ForTeam = (Team)reader.ReadByte();
        // Coordinates are nullable separately, so null stays distinct from a real 0.
        X = reader.ReadNullableFloat();
        Y = reader.ReadNullableFloat();
        Z = reader.ReadNullableFloat();
    }
}
