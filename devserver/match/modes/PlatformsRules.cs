using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>The glass bridge: one platform of each row holds, the others break under whoever steps on them.</summary>
public sealed class PlatformsRules : GameRules
{
    private readonly HashSet<(byte Row, byte Place)> _broken = [];
    private readonly Dictionary<byte, byte> _safePlace = [];

    internal PlatformsRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.Platforms;

    internal override void Reset()
    {
        _broken.Clear();
        _safePlace.Clear();
        foreach (var row in Map.Platforms.Select(p => p.Row).Distinct())
        {
            var places = Map.Platforms.Where(p => p.Row == row).Select(p => p.Place).ToList();
            _safePlace[row] = places[Room.Random.Next(places.Count)];
        }
    }

    internal override void Cracked(byte row, byte place) => _broken.Add((row, place));

    internal override List<PlatformInfo> SafePlatforms() =>
        [.. Map.Platforms.Select(p => new PlatformInfo { Index = p.Index, Row = p.Row, IndexInRow = p.Place, IsSafe = _safePlace.GetValueOrDefault(p.Row) == p.Place })];

    internal override bool Holds(ArenaPlatform platform) => !_broken.Contains((platform.Row, platform.Place));

    /// <summary>Across the rows, on the holding platform of each, but for one row of a bot that breaks the rule.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
        var rows = Map.Platforms.Select(p => p.Row).Distinct().Order().ToList();
        var breakRow = rows.Count > 0 ? rows[Room.Random.Next(rows.Count)] : (byte)0;
        foreach (var row in rows)
        {
            var inRow = Map.Platforms.FindAll(p => p.Row == row);
            var safe = _safePlace.GetValueOrDefault(row);
            var pick = bot.Breaking && row == breakRow
                ? inRow.Find(p => p.Place != safe) ?? inRow[0]
                : inRow.Find(p => p.Place == safe) ?? inRow[0];
            bot.Path.Add(pick.Box.Centre with { Y = pick.Box.Top + 1 });
        }

        bot.Path.Add(waypoints.Count > 0 ? waypoints[^1] : actor.Position);
    }

    /// <summary>A bot standing on a platform that does not hold breaks it for everyone.</summary>
    internal override void Moved(Actor actor, Bot bot, Vector3 position)
    {
        foreach (var platform in Map.Platforms)
        {
            if (platform.Box.Covers(position.X, position.Z) && Math.Abs(position.Y - 1 - platform.Box.Top) < 0.3f
                && _safePlace.GetValueOrDefault(platform.Row) != platform.Place && _broken.Add((platform.Row, platform.Place)))
            {
                Room.ToAll(new PlatformCrackedEvent(platform.Row, platform.Place));
            }
        }
    }
}
