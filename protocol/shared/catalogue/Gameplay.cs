/*
 * Defines the wire records for game mode set-ups, maps and spawn points. GameParameters and Map
 * both hold a GameType, sent as one byte, which is what they have in common; neither refers to the
 * other by id. A Map carries its spawn points inside its own body, so they arrive with it and need
 * no later linking. In these bodies position is what identifies a field, so a change to one method
 * of a pair needs the same change in the other.
 */
using Plix.Shared.Data.Entity.Games;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Entity.Gameplay;

/// <summary>One game mode set-up.</summary>
public class GameParameters : EntityBase
{
    public byte MaxPlayers { get; set; }

    public bool AddBots { get; set; }

    public bool AddOtherPlayers { get; set; }

    public ushort TimeBeforeBotsAdded { get; set; }

    /// <summary>
    /// A ushort tops out at 65535 seconds, a little over 18 hours; a five-minute match is 300.
    /// </summary>
    public ushort TotalMatchTimeSec { get; set; }

    public byte CountdownTimerMaxValue { get; set; }

    public bool IsActive { get; set; }

    public string? Name { get; set; }

    public string? Description { get; set; }

    /// <summary>
    /// Null and 0 are different values here and stay different on the wire, because the nullable
    /// overload is used.
    /// </summary>
    public int? WeaponDamage { get; set; }

    public GameType GameType { get; set; }

    public bool ProjectilePush { get; set; }

    public bool HandPush { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(MaxPlayers);
        writer.Write(AddBots);
        writer.Write(AddOtherPlayers);
        writer.Write(TimeBeforeBotsAdded);
        writer.Write(TotalMatchTimeSec);
        writer.Write(CountdownTimerMaxValue);
        writer.Write(IsActive);
        writer.Write(Name);
        writer.Write(Description);
        // GameType goes before WeaponDamage although it is declared after it. Reordering these
        // lines to match the properties would break the format.
        writer.Write((byte)GameType);
        writer.Write(WeaponDamage);
        writer.Write(ProjectilePush);
        writer.Write(HandPush);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        MaxPlayers = reader.ReadByte();
        AddBots = reader.ReadBool();
        AddOtherPlayers = reader.ReadBool();
        TimeBeforeBotsAdded = reader.ReadUShort();
        TotalMatchTimeSec = reader.ReadUShort();
        CountdownTimerMaxValue = reader.ReadByte();
        IsActive = reader.ReadBool();
        Name = reader.ReadString();
        Description = reader.ReadString();
        GameType = (GameType)reader.ReadByte();
        WeaponDamage = reader.ReadNullableInt();
        ProjectilePush = reader.ReadBool();
        HandPush = reader.ReadBool();
    }
}

public class Map : EntityBase
{
    public string? Name { get; set; }

    public bool IsActive { get; set; }

    public GameType GameType { get; set; }

    /// <summary>
    /// The six Safe values are nullable one by one. Nothing here forces a complete set, so code
    /// that uses them must cope with some being present and others null.
    /// </summary>
    public float? SafeX1 { get; set; }

    public float? SafeY1 { get; set; }

    public float? SafeZ1 { get; set; }

    public float? SafeX2 { get; set; }

    public float? SafeY2 { get; set; }

    public float? SafeZ2 { get; set; }

    public int? PlatformsRowsCount { get; set; }

    public float? KillOnThisY { get; set; }

    public float? LavaRaisePer100Ms { get; set; }

    public byte? PlatformsRemainingPercent { get; set; }

    public int? SinkPlatformFrequencyMs { get; set; }

    public int? SinkPlatformsTime { get; set; }

    /// <summary>Nested in the map record; a spawned event names a point by its id within the current map.</summary>
    public EntityDictionary<SpawnPoint> SpawnPoints { get; set; } = new();

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Name);
        // The whole dictionary sits between Name and IsActive, though the property is declared
        // last. The reader has to consume every point before the remaining map fields line up.
        writer.Write(SpawnPoints);
        writer.Write(IsActive);
        writer.Write((byte)GameType);
        writer.Write(SafeX1);
        writer.Write(SafeY1);
        writer.Write(SafeZ1);
        writer.Write(SafeX2);
        writer.Write(SafeY2);
        writer.Write(SafeZ2);
        writer.Write(PlatformsRowsCount);
        writer.Write(KillOnThisY);
        writer.Write(LavaRaisePer100Ms);
        writer.Write(PlatformsRemainingPercent);
        writer.Write(SinkPlatformFrequencyMs);
        writer.Write(SinkPlatformsTime);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Name = reader.ReadString();
        // Replaces the empty dictionary made by the initialiser, so a reference taken to
        // SpawnPoints before reading no longer belongs to this map.
        SpawnPoints = reader.ReadEntityDictionary<SpawnPoint>();
        IsActive = reader.ReadBool();
        GameType = (GameType)reader.ReadByte();
        SafeX1 = reader.ReadNullableFloat();
        SafeY1 = reader.ReadNullableFloat();
        SafeZ1 = reader.ReadNullableFloat();
        SafeX2 = reader.ReadNullableFloat();
        SafeY2 = reader.ReadNullableFloat();
        SafeZ2 = reader.ReadNullableFloat();
        PlatformsRowsCount = reader.ReadNullableInt();
        KillOnThisY = reader.ReadNullableFloat();
        LavaRaisePer100Ms = reader.ReadNullableFloat();
        // The one nullable byte among nullable ints and floats; it needs ReadNullableByte to match
        // the byte? written.
        PlatformsRemainingPercent = reader.ReadNullableByte();
        SinkPlatformFrequencyMs = reader.ReadNullableInt();
        SinkPlatformsTime = reader.ReadNullableInt();
    }
}

public class SpawnPoint : EntityBase
{
    /// <summary>
    /// Sent with the point even though the point already travels inside a map's body, so the reader
    /// must consume it before BlockIndex.
    /// </summary>
    public int MapId { get; set; }

    public ushort BlockIndex { get; set; }

    public float PositionX { get; set; }

    public float PositionY { get; set; }

    public float PositionZ { get; set; }

    /// <summary>Facing about the vertical axis, whole degrees.</summary>
    public int RotationYEuler { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(MapId);
        writer.Write(BlockIndex);
        writer.Write(PositionX);
        writer.Write(PositionY);
        writer.Write(PositionZ);
        writer.Write(RotationYEuler);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        MapId = reader.ReadInt();
        BlockIndex = reader.ReadUShort();
        // Plain floats, unlike the nullable coordinates in Map: a spawn point cannot express a
        // missing position, and an unset one is 0, 0, 0.
        PositionX = reader.ReadFloat();
        PositionY = reader.ReadFloat();
        PositionZ = reader.ReadFloat();
        RotationYEuler = reader.ReadInt();
    }
}
