using System.Numerics;

namespace DevServer.Match;

/// <summary>A bot's skill (fixed for the match) and its state in the current round.</summary>
internal sealed class Bot(int reactionMs, double breakChance, float speed)
{
    public int ReactionMs { get; } = reactionMs;

    public double BreakChance { get; } = breakChance;

    public float Speed { get; } = speed;

    /// <summary>Breaks this round's rule (walks on red, picks a wrong tile, stays on a sinking island ...).</summary>
    public bool Breaking { get; set; }

    public List<Vector3> Path { get; } = [];

    public int Waypoint { get; set; }

    public Vector3? Target { get; set; }

    public long MoveAfter { get; set; }

    public float VelocityY { get; set; }

    public long NextPushAt { get; set; }

    /// <summary>
    /// The next point of its path not yet within <paramref name="reach"/> of <paramref name="from"/>, else its target;
    /// a reach of the bots' spacing lets a crowd pass a waypoint none of them can stand on.
    /// </summary>
    public Vector3? NextOnPath(Vector3 from, float reach = 0.2f)
    {
        while (Waypoint < Path.Count)
        {
            var point = Path[Waypoint];
            var flat = new Vector2(point.X - from.X, point.Z - from.Z);
            if (flat.Length() > reach)
            {
                return point;
            }

            Waypoint++;
        }

        return Target;
    }

    public void Reset()
    {
        Path.Clear();
        Waypoint = 0;
        Target = null;
        VelocityY = 0;
        Breaking = false;
        MoveAfter = 0;
    }
}
