using System.Numerics;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>The traffic light: tiles take colours, one is named, and when the light comes on the other colours are out.</summary>
public sealed class TrafficLightRules : GameRules
{
    private static readonly TrafficLightColor[] Colours = [TrafficLightColor.Green, TrafficLightColor.Yellow, TrafficLightColor.Red];

    private readonly Dictionary<byte, TrafficLightColor> _tileColours = [];
    private readonly Action _cycle;

    internal TrafficLightRules(MatchRoom room)
        : base(room) => _cycle = Cycle;

    public override GameType Type => GameType.TrafficLight;

    /// <summary>Gives every tile a new colour, each named once.</summary>
    public void ColourTiles()
    {
        lock (Room.Gate)
        {
            _tileColours.Clear();
            foreach (var tile in Map.Tiles)
            {
                _tileColours[tile.Index] = Colours[Room.Random.Next(Colours.Length)];
            }

            Room.ToAll(new PlatformColorEvent { Platforms = new Dictionary<byte, TrafficLightColor>(_tileColours) });
        }
    }

    /// <summary>Names the colour that will hold; bots head for a tile of it (or any tile, when they break the rule).</summary>
    public void NextColour(TrafficLightColor colour, int changeInMs)
    {
        lock (Room.Gate)
        {
            Room.ToAll(new NextColorEvent { NextColor = colour, ColorChangeInMs = changeInMs });
            foreach (var actor in Room.Actors)
            {
                if (actor is { Alive: true, Bot: { } bot })
                {
                    bot.MoveAfter = Room.Clock + bot.ReactionMs;
                    var tiles = Map.Tiles.FindAll(t => _tileColours.GetValueOrDefault(t.Index) == colour);
                    var pick = bot.Breaking || tiles.Count == 0 ? Map.Tiles[Room.Random.Next(Map.Tiles.Count)] : ArenaGeometry.Nearest(tiles, actor.Position);
                    bot.Target = pick.Box.Centre with { Y = actor.Position.Y };
                }
            }
        }
    }

    /// <summary>The light comes on: whoever stands on a tile of another colour is out.</summary>
    public void LightOn(TrafficLightColor colour)
    {
        lock (Room.Gate)
        {
            Room.ToAll(new LightActivatedEvent { Color = colour });
            if (Room.Phase != RoomPhase.Running)
            {
                return;
            }

            foreach (var actor in Room.LiveActors().ToList())
            {
                if (actor.Platform is { } tile && _tileColours.TryGetValue(tile, out var under) && under != colour)
                {
                    Room.Eliminate(actor, null);
                }
            }
        }
    }

    internal override void Reset() => _tileColours.Clear();

    internal override void StartTimers()
    {
        if (Map.Tiles.Count > 0)
        {
            Cycle();
        }
    }

    /// <summary>Bots wait for the colour to be named.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
    }

    /// <summary>Stepping aside keeps a bot on its tile.</summary>
    internal override bool MayStep(Vector3 from, Vector3 to) => PlatformAt(from) == PlatformAt(to);

    internal override byte? PlatformAt(Vector3 position) => ArenaGeometry.TileUnder(Map.Tiles, position)?.Index;

    private void Cycle()
    {
        ColourTiles();
        Room.After(1000, () =>
        {
            var present = _tileColours.Values.Distinct().ToList();
            var colour = present[Room.Random.Next(present.Count)];
            NextColour(colour, Settings.TrafficWarningMs);
            Room.After(Settings.TrafficWarningMs, () =>
            {
                LightOn(colour);
                Room.After(Settings.TrafficPauseMs, _cycle);
            });
        });
    }
}
