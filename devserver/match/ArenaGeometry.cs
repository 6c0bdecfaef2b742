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

    /// <summary>Whether two tiles share a stretch of edge, so walking from one into the other never leaves the floor.</summary>
    public static bool Adjacent(ArenaTile a, ArenaTile b)
    {
        const float Touch = 0.05f;
        var (pa, sa, pb, sb) = (a.Box.Position, a.Box.Size, b.Box.Position, b.Box.Size);
        var gapX = Math.Abs(pa[0] - pb[0]) - ((sa[0] + sb[0]) / 2);
        var gapZ = Math.Abs(pa[2] - pb[2]) - ((sa[2] + sb[2]) / 2);
        return (Math.Abs(gapX) <= Touch && gapZ < -Touch) || (Math.Abs(gapZ) <= Touch && gapX < -Touch);
    }

    /// <summary>
    /// The shortest walk from <paramref name="from"/> over passable tiles to the nearest goal tile, the tiles after
    /// the first in order; empty when the first is a goal or none can be reached.
    /// </summary>
    public static List<ArenaTile> Route(List<ArenaTile> tiles, ArenaTile from, Func<ArenaTile, bool> passable, Func<ArenaTile, bool> goal)
    {
        var previous = new Dictionary<ArenaTile, ArenaTile?> { [from] = null };
        var queue = new Queue<ArenaTile>([from]);
        while (queue.TryDequeue(out var tile))
        {
            if (goal(tile))
            {
                var route = new List<ArenaTile>();
                for (var step = tile; step != from; step = previous[step]!)
                {
                    route.Insert(0, step);
                }

                return route;
            }

            foreach (var next in tiles)
            {
                if (!previous.ContainsKey(next) && passable(next) && Adjacent(tile, next))
                {
                    previous[next] = tile;
                    queue.Enqueue(next);
                }
            }
        }

        return [];
    }

    /// <summary>Whether the tiles of <paramref name="standing"/> but <paramref name="without"/> still form one walkable piece.</summary>
    public static bool Joined(List<ArenaTile> standing, ArenaTile without)
    {
        var left = standing.FindAll(t => t != without);
        if (left.Count <= 1)
        {
            return true;
        }

        var reached = new HashSet<ArenaTile> { left[0] };
        var queue = new Queue<ArenaTile>([left[0]]);
        while (queue.TryDequeue(out var tile))
        {
            foreach (var next in left)
            {
                if (Adjacent(tile, next) && reached.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return reached.Count == left.Count;
    }
}
