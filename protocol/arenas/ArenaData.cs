using System.Numerics;
using System.Text.Json.Serialization;
using Plix.Shared.Data.Entity.Games;

namespace Plix.Shared.Data.Arenas;

/// <summary>An axis-aligned box by its centre and full size; the floor is its top face.</summary>
public sealed record ArenaBox
{
    public float[] Position { get; init; } = [0, 0, 0];

    public float[] Size { get; init; } = [1, 1, 1];

    [JsonIgnore]
    public Vector3 Centre => ArenaVector.Of(Position);

    [JsonIgnore]
    public float Top => Position[1] + (Size[1] / 2);

    /// <summary>True when (x, z) lies over the box's top face, edges included.</summary>
    public bool Covers(float x, float z) =>
        Math.Abs(x - Position[0]) <= Size[0] / 2 && Math.Abs(z - Position[2]) <= Size[2] / 2;

    public bool Contains(Vector3 point) =>
        Covers(point.X, point.Z) && Math.Abs(point.Y - Position[1]) <= Size[1] / 2;
}

/// <summary>A drawn and (by layer) walked part of an arena.</summary>
public sealed record ArenaPiece
{
    /// <summary>"Box" or "Cylinder" (a cylinder fills its box's footprint as a disc).</summary>
    public string Shape { get; init; } = "Box";

    public float[] Position { get; init; } = [0, 0, 0];

    public float[] Size { get; init; } = [1, 1, 1];

    /// <summary>"#RRGGBB".</summary>
    public string Color { get; init; } = "#808080";

    /// <summary>"Floor" pieces carry characters; "Decor" pieces are only drawn.</summary>
    public string Layer { get; init; } = "Floor";

    public string Tag { get; init; } = string.Empty;

    /// <summary>False for what the client only draws (water, a painted line): no collider.</summary>
    public bool Solid { get; init; } = true;

    [JsonIgnore]
    public ArenaBox Box => new() { Position = Position, Size = Size };
}

/// <summary>The lobby's board of player cards: a grid facing -z.</summary>
public sealed record ArenaCardBoard
{
    public float[] Position { get; init; } = [0, 0, 0];

    public int Columns { get; init; } = 4;

    public int Count { get; init; } = 8;

    /// <summary>Width of one card; cards are 4:3 and a tenth apart.</summary>
    public float CardSize { get; init; } = 1.6f;
}

/// <summary>What only the client needs: sky, camera for an overview, the world timer, the lamps and the doll's poses.</summary>
public sealed record ArenaLook
{
    /// <summary>"#RRGGBB" behind the arena.</summary>
    public string Background { get; init; } = "#87CEEB";

    /// <summary>Where an overview camera stands, and what it looks at.</summary>
    public float[]? Camera { get; init; }

    public float[]? CameraTarget { get; init; }

    /// <summary>The world text of the countdown and game time, facing -z.</summary>
    public float[]? Timer { get; init; }

    /// <summary>The top of the traffic light's pole: its three lamps hang below.</summary>
    public float[]? TrafficLight { get; init; }

    /// <summary>Euler angles of the doll facing the players, and turned away.</summary>
    public float[] DollForward { get; init; } = [0, 180, 0];

    public float[] DollBack { get; init; } = [0, 0, 0];

    public ArenaCardBoard? CardBoard { get; init; }

    /// <summary>Light and ambient scale while the meat room's light is off.</summary>
    public float LightOffScale { get; init; } = 0.15f;
}

/// <summary>A breakable platform of the platforms game.</summary>
public sealed record ArenaPlatform
{
    public byte Index { get; init; }

    public byte Row { get; init; }

    public byte Place { get; init; }

    public ArenaBox Box { get; init; } = new();
}

/// <summary>A numbered floor part: a traffic-light tile or an island.</summary>
public sealed record ArenaTile
{
    public byte Index { get; init; }

    public ArenaBox Box { get; init; } = new();
}

public sealed record ArenaSpawnPoint
{
    public int Id { get; init; }

    public float X { get; init; }

    public float Y { get; init; }

    public float Z { get; init; }

    public int RotationY { get; init; }

    [JsonIgnore]
    public Vector3 Position => new(X, Y, Z);
}

public sealed record ArenaLava
{
    /// <summary>Height of the lava's surface at the start of the round.</summary>
    public float StartY { get; init; }

    public ArenaBox Box { get; init; } = new();
}

/// <summary>One map: where characters stand, what the mode logic moves, and where bots go.</summary>
public sealed record ArenaData
{
    /// <summary>The map id.</summary>
    public int Id { get; init; }

    public string Name { get; init; } = string.Empty;

    [JsonConverter(typeof(JsonStringEnumConverter<GameType>))]
    public GameType GameType { get; init; }

    public float KillOnThisY { get; init; }

    public float? LavaRaisePer100Ms { get; init; }

    public byte? PlatformsRemainingPercent { get; init; }

    public int? SinkPlatformFrequencyMs { get; init; }

    public int? SinkPlatformsTime { get; init; }

    public List<ArenaSpawnPoint> SpawnPoints { get; init; } = [];

    public List<ArenaPiece> Pieces { get; init; } = [];

    public List<ArenaPlatform> Platforms { get; init; } = [];

    public List<ArenaTile> Tiles { get; init; } = [];

    public List<ArenaTile> Islands { get; init; } = [];

    public ArenaLava? Lava { get; init; }

    public float[]? Doll { get; init; }

    /// <summary>The goal box of the reach-finish and red-green games.</summary>
    public ArenaBox? Finish { get; init; }

    public ArenaLook Look { get; init; } = new();

    /// <summary>Points bots walk through, in order; the last is the goal.</summary>
    public List<float[]> Waypoints { get; init; } = [];

    [JsonIgnore]
    public int PlatformsRowsCount => Platforms.Count == 0 ? 0 : Platforms.Max(p => p.Row) + 1;
}

internal static class ArenaVector
{
    public static Vector3 Of(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);
}
