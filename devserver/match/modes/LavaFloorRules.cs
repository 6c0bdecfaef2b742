/*
 * Keeps one lava height per round and eliminates characters whose position is below it. Reset
 * takes the height from the arena, StartTimers announces the delay and schedules the first rise,
 * and each rise goes through RaiseLava, which a script can also call directly.
 */
using System.Numerics;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>The floor is lava: it rises after a delay; whoever is below it burns.</summary>
public sealed class LavaFloorRules : GameRules
{
    private readonly LavaRaiseEvent _lavaEvent = new();
    private readonly Action _rise;
    private float? _lavaY;

    internal LavaFloorRules(MatchRoom room)
        : base(room) => _rise = Rise;

    public override GameType Type => GameType.LavaFloor;

    /// <summary>Sets the lava's height; whoever is below it burns.</summary>
    public void RaiseLava(float y)
    {
        lock (Room.Gate)
        {
            // Set before the actors are judged, because Judge compares against this field.
            _lavaY = y;
            _lavaEvent.CurrentY = y;
            Room.ToAll(_lavaEvent);
            foreach (var actor in Room.Actors)
            {
                Room.Judge(actor);
            }
        }
    }

    /// <summary>
    /// Null on an arena without lava, which leaves Judge with nothing to compare.
    /// </summary>
    internal override void Reset() => _lavaY = Map.Lava?.StartY;

    internal override void StartTimers()
    {
        if (Map.Lava is not null && Map.LavaRaisePer100Ms is not null)
        {
            Room.ToAll(new LavaRaiseScheduledEvent { LavaRaiseInMs = Settings.LavaDelayMs });
            Room.After(Settings.LavaDelayMs, _rise);
        }
    }

    internal override void Judge(Actor actor)
    {
        if (_lavaY is { } lava && actor.Position.Y < lava)
        {
            Room.Eliminate(actor, null);
        }
    }

    /// <summary>A bot that breaks the rule stops short on the way up.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
        if (bot.Breaking && waypoints.Count > 1)
        {
            // The upper bound is exclusive, so of 4 waypoints the bot gets the first 1 to 3 and
            // never the last.
            bot.Path.AddRange(waypoints.Take(Room.Random.Next(1, waypoints.Count)));
        }
        else
        {
            base.Plan(actor, bot, waypoints);
        }
    }

    private void Rise()
    {
        // StartTimers schedules this only when the rate is set, hence the null-forgiving operator.
        RaiseLava((_lavaY ?? 0) + Map.LavaRaisePer100Ms!.Value);
        Room.After(100, _rise);
    }
}
