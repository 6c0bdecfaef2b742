using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>
/// The glass bridge: one platform of each row holds, the others break under whoever steps on them; the end slab is
/// the finish. Bots do not know which holds: each remembers what it saw break or carry someone, hesitates before a row
/// nobody has tried, and then guesses.
/// </summary>
public sealed class PlatformsRules : GameRules
{
    private readonly HashSet<(byte Row, byte Place)> _broken = [];
    private readonly Dictionary<byte, byte> _safePlace = [];
    private readonly Dictionary<Bot, Crossing> _crossings = [];
    private List<byte> _rows = [];

    internal PlatformsRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.Platforms;

    internal override bool HasFinish => true;

    internal override void Reset()
    {
        _broken.Clear();
        _safePlace.Clear();
        _crossings.Clear();
        _rows = [.. Map.Platforms.Select(p => p.Row).Distinct().Order()];
        foreach (var row in _rows)
        {
            var places = Map.Platforms.Where(p => p.Row == row).Select(p => p.Place).ToList();
            _safePlace[row] = places[Room.Random.Next(places.Count)];
        }
    }

    internal override void Cracked(byte row, byte place)
    {
        if (_broken.Add((row, place)))
        {
            Saw(row, place);
        }
    }

    internal override List<PlatformInfo> SafePlatforms() =>
        [.. Map.Platforms.Select(p => new PlatformInfo { Index = p.Index, Row = p.Row, IndexInRow = p.Place, IsSafe = _safePlace.GetValueOrDefault(p.Row) == p.Place })];

    internal override bool Holds(ArenaPlatform platform) => !_broken.Contains((platform.Row, platform.Place));

    /// <summary>A character standing on a holding platform shows everyone it holds.</summary>
    internal override void Judge(Actor actor)
    {
        if (PlatformUnder(actor.Position) is { } platform && _safePlace.GetValueOrDefault(platform.Row) == platform.Place)
        {
            Saw(platform.Row, platform.Place);
        }
    }

    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
        _crossings[bot] = new Crossing();
        bot.Path.Add(waypoints.Count > 0 ? waypoints[^1] : actor.Position);
    }

    /// <summary>The platform of the next row it has picked, once it dares; then the end slab.</summary>
    internal override Vector3? Target(Actor actor, Bot bot)
    {
        if (!_crossings.TryGetValue(bot, out var crossing) || crossing.Row >= _rows.Count)
        {
            return base.Target(actor, bot);
        }

        if (crossing.Pick is { } seen && crossing.Broken.Contains((seen.Row, seen.Place)))
        {
            // It broke under someone else before this bot got there.
            crossing.Pick = null;
        }

        if (crossing.Pick is { } picked)
        {
            // Well onto it is far enough: others standing there keep it from the very centre.
            var centre = picked.Box.Centre with { Y = picked.Box.Top + 1 };
            if (new Vector2(centre.X - actor.Position.X, centre.Z - actor.Position.Z).Length() > Math.Max(0.3f, Settings.BotSpacing))
            {
                return centre;
            }

            crossing.Row++;
            crossing.Pick = null;
            return Target(actor, bot);
        }

        var row = _rows[crossing.Row];
        var known = bot.Breaking ? null : Known(crossing, row);
        if (known is null)
        {
            crossing.DareAt ??= Room.Clock + Room.Random.Next(bot.Breaking ? 0 : Settings.BotHesitateMaxMs + 1);
            if (Room.Clock < crossing.DareAt)
            {
                return null;
            }

            known = Guess(crossing, row, bot.Breaking);
        }

        crossing.DareAt = null;
        crossing.Pick = known;
        return Target(actor, bot);
    }

    /// <summary>A bot standing on a platform that does not hold breaks it for everyone.</summary>
    internal override void Moved(Actor actor, Bot bot, Vector3 position)
    {
        if (PlatformUnder(position) is { } platform && Math.Abs(position.Y - 1 - platform.Box.Top) < 0.3f
            && _safePlace.GetValueOrDefault(platform.Row) != platform.Place && _broken.Add((platform.Row, platform.Place)))
        {
            Room.ToAll(new PlatformCrackedEvent(platform.Row, platform.Place));
            Saw(platform.Row, platform.Place);
        }
    }

    /// <summary>Stepping aside keeps a bot on the platform (or slab) it stands on.</summary>
    internal override bool MayStep(Vector3 from, Vector3 to) => PlatformUnder(from) == PlatformUnder(to);

    private ArenaPlatform? PlatformUnder(Vector3 position)
    {
        foreach (var platform in Map.Platforms)
        {
            if (platform.Box.Covers(position.X, position.Z) && Holds(platform))
            {
                return platform;
            }
        }

        return null;
    }

    /// <summary>The platform of the row the bot remembers as holding: seen to carry someone, or the one left unbroken.</summary>
    private ArenaPlatform? Known(Crossing crossing, byte row)
    {
        ArenaPlatform? unbroken = null;
        var unbrokenCount = 0;
        foreach (var platform in Map.Platforms)
        {
            if (platform.Row != row)
            {
                continue;
            }

            if (crossing.Held.Contains((platform.Row, platform.Place)))
            {
                return platform;
            }

            if (!crossing.Broken.Contains((platform.Row, platform.Place)))
            {
                unbroken = platform;
                unbrokenCount++;
            }
        }

        return unbrokenCount == 1 ? unbroken : null;
    }

    /// <summary>Any platform of the row it does not remember breaking; a careless bot does not look.</summary>
    private ArenaPlatform Guess(Crossing crossing, byte row, bool careless)
    {
        bool Open(ArenaPlatform p) => p.Row == row && (careless || !crossing.Broken.Contains((p.Row, p.Place)));
        var count = 0;
        foreach (var platform in Map.Platforms)
        {
            count += Open(platform) ? 1 : 0;
        }

        var pick = count > 0 ? Room.Random.Next(count) : -1;
        foreach (var platform in Map.Platforms)
        {
            if ((pick < 0 && platform.Row == row) || (Open(platform) && pick-- == 0))
            {
                return platform;
            }
        }

        return Map.Platforms[0];
    }

    /// <summary>What a platform did is seen by every bot but those whose attention slips.</summary>
    private void Saw(byte row, byte place)
    {
        var broken = _broken.Contains((row, place));
        foreach (var (bot, crossing) in _crossings)
        {
            var memory = broken ? crossing.Broken : crossing.Held;
            if (!memory.Contains((row, place)) && Room.Random.NextDouble() >= bot.BreakChance)
            {
                memory.Add((row, place));
            }
        }
    }

    /// <summary>One bot's way over the bridge: its row, its pick there and what it remembers.</summary>
    private sealed class Crossing
    {
        public int Row { get; set; }

        public ArenaPlatform? Pick { get; set; }

        public long? DareAt { get; set; }

        public HashSet<(byte Row, byte Place)> Broken { get; } = [];

        public HashSet<(byte Row, byte Place)> Held { get; } = [];
    }
}
