using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>
/// Sinking islands: one island after another sinks; whoever is on it when it has sunk is out. The sea never cuts the
/// islands left standing apart, so there is always a way to the last one.
/// </summary>
public sealed class IslandsRules : GameRules
{
    private const int DefaultSinkMs = 2000;

    private readonly HashSet<byte> _sinking = [];
    private readonly HashSet<byte> _sunk = [];
    private readonly Action _cycle;

    internal IslandsRules(MatchRoom room)
        : base(room) => _cycle = Cycle;

    public override GameType Type => GameType.Islands;

    /// <summary>Starts sinking an island; whoever is on it when it has sunk is out.</summary>
    public void SinkIsland(byte index, int destroyInMs)
    {
        lock (Room.Gate)
        {
            Room.ToAll(new DestroyIslandEvent { PlatformIndex = index, DestroyInMs = destroyInMs });
            _sinking.Add(index);
            foreach (var actor in Room.Actors)
            {
                if (actor is { Alive: true, Bot: { } bot } && !bot.Breaking && Endangered(actor, bot, index))
                {
                    Escape(actor, bot);
                }
            }

            Room.After(Math.Max(0, destroyInMs), () =>
            {
                _sunk.Add(index);
                if (Map.Islands.Find(i => i.Index == index) is not { } island || Room.Phase != RoomPhase.Running)
                {
                    return;
                }

                foreach (var actor in Room.LiveActors().ToList())
                {
                    if (island.Box.Covers(actor.Position.X, actor.Position.Z))
                    {
                        Room.Eliminate(actor, null);
                    }
                }
            });
        }
    }

    internal override void Reset()
    {
        _sinking.Clear();
        _sunk.Clear();
    }

    internal override void StartTimers()
    {
        if (Map.SinkPlatformFrequencyMs is { } every)
        {
            Room.After(every, _cycle);
        }
    }

    internal override bool Afloat(ArenaTile island) => !_sunk.Contains(island.Index);

    /// <summary>Stepping aside keeps a bot on its island.</summary>
    internal override bool MayStep(Vector3 from, Vector3 to) =>
        ArenaGeometry.TileUnder(Map.Islands, from) == ArenaGeometry.TileUnder(Map.Islands, to);

    /// <summary>Bots stay on their island until it starts sinking.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
    }

    private bool Endangered(Actor actor, Bot bot, byte sinking)
    {
        if (ArenaGeometry.TileUnder(Map.Islands, actor.Position)?.Index == sinking)
        {
            return true;
        }

        // Already on its way: a goal that starts sinking is no goal.
        return bot.Path.Count > 0 && ArenaGeometry.TileUnder(Map.Islands, bot.Path[^1])?.Index == sinking;
    }

    /// <summary>After its reaction, a bot walks island by island to the nearest one not sinking.</summary>
    private void Escape(Actor actor, Bot bot)
    {
        if (ArenaGeometry.TileUnder(Map.Islands, actor.Position) is not { } from)
        {
            return;
        }

        var route = ArenaGeometry.Route(Map.Islands, from, i => !_sunk.Contains(i.Index), i => !_sinking.Contains(i.Index));
        bot.Path.Clear();
        bot.Waypoint = 0;
        foreach (var island in route)
        {
            bot.Path.Add(island.Box.Centre with { Y = actor.Position.Y });
        }

        bot.MoveAfter = Room.Clock + bot.ReactionMs;
    }

    private void Cycle()
    {
        var standing = Map.Islands.FindAll(i => !_sinking.Contains(i.Index));
        if (standing.Count > 1)
        {
            var keepJoined = standing.FindAll(i => ArenaGeometry.Joined(standing, i));
            var pool = keepJoined.Count > 0 ? keepJoined : standing;
            SinkIsland(pool[Room.Random.Next(pool.Count)].Index, Map.SinkPlatformsTime ?? DefaultSinkMs);
            Room.After(Map.SinkPlatformFrequencyMs!.Value, _cycle);
        }
    }
}
