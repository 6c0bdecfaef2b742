using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>Sinking islands: one island after another sinks; whoever is on it when it has sunk is out.</summary>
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
                if (actor is { Alive: true, Bot: { } bot } && ArenaGeometry.TileUnder(Map.Islands, actor.Position)?.Index == index && !bot.Breaking)
                {
                    var safe = Map.Islands.FindAll(i => !_sinking.Contains(i.Index));
                    if (safe.Count > 0)
                    {
                        bot.MoveAfter = Room.Clock + bot.ReactionMs;
                        bot.Target = ArenaGeometry.Nearest(safe, actor.Position).Box.Centre with { Y = actor.Position.Y };
                    }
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

    /// <summary>Bots stay on their island until it sinks under them.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
    }

    private void Cycle()
    {
        var standing = Map.Islands.FindAll(i => !_sinking.Contains(i.Index));
        if (standing.Count > 1)
        {
            SinkIsland(standing[Room.Random.Next(standing.Count)].Index, Map.SinkPlatformsTime ?? DefaultSinkMs);
            Room.After(Map.SinkPlatformFrequencyMs!.Value, _cycle);
        }
    }
}
