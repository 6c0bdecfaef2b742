using System.Numerics;
using Plix.Shared.Data.Arenas;

namespace DevServer.Match;

/// <summary>Where on an arena's footprints a point lies, as the rules and the bots ask it.</summary>
internal static class ArenaGeometry
{
    public static bool Over(float[] position, float[] size, float x, float z) =>
        Math.Abs(x - position[0]) <= size[0] / 2 && Math.Abs(z - position[2]) <= size[2] / 2;

    public static float TopOf(float[] position, float[] size) => position[1] + (size[1] / 2);

    /// <summary>The first tile whose footprint holds the point, or null.</summary>
    public static ArenaTile? TileUnder(List<ArenaTile> tiles, Vector3 position)
    {
        foreach (var tile in tiles)
        {
            if (Over(tile.Box.Position, tile.Box.Size, position.X, position.Z))
            {
                return tile;
            }
        }

        return null;
    }

    public static ArenaTile Nearest(List<ArenaTile> tiles, Vector3 from)
    {
        var best = tiles[0];
        foreach (var tile in tiles)
        {
            if (Vector3.DistanceSquared(tile.Box.Centre, from) < Vector3.DistanceSquared(best.Box.Centre, from))
            {
                best = tile;
            }
        }

        return best;
    }
}
