using System.Numerics;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>
/// Red light, green light: the doll turns; on red, whoever moves after the grace is out; whoever has not crossed the
/// finish when time runs out is out too.
/// </summary>
public sealed class RedGreenRules : GameRules
{
    // Where each character stood when the red light's grace ended.
    private readonly Dictionary<Actor, Vector3> _anchors = [];

    // When each bot first saw the red light of a serial.
    private readonly Dictionary<Bot, (int Serial, long At)> _seen = [];
    private readonly Action _cycle;
    private bool _red;
    private int _serial;

    internal RedGreenRules(MatchRoom room)
        : base(room) => _cycle = GreenThenRed;

    public override GameType Type => GameType.RedGreen;

    internal override bool HasFinish => true;

    /// <summary>Turns the doll; red arms the stand-still rule after its grace.</summary>
    public void Doll(LightType type)
    {
        lock (Room.Gate)
        {
            Room.ToAll(new DollEvent { Type = type });
            var serial = ++_serial;
            _anchors.Clear();
            _red = type == LightType.Red;
            if (_red)
            {
                Room.After(Settings.RedGraceMs, () =>
                {
                    if (_red && serial == _serial)
                    {
                        foreach (var actor in Room.Actors)
                        {
                            _anchors[actor] = actor.Position;
                        }
                    }
                });
            }

            if (type == LightType.Green)
            {
                foreach (var actor in Room.Actors)
                {
                    if (actor.Bot is { } bot)
                    {
                        bot.MoveAfter = Room.Clock + bot.ReactionMs;
                    }
                }
            }
        }
    }

    internal override void Reset()
    {
        _red = false;
        _serial++;
    }

    internal override void StartTimers() => GreenThenRed();

    internal override void Placed(Actor actor) => _anchors.Remove(actor);

    internal override void Judge(Actor actor)
    {
        if (_red && _anchors.TryGetValue(actor, out var anchor) && Vector3.Distance(anchor, actor.Position) > Settings.RedMoveLimit)
        {
            Room.Eliminate(actor, null);
        }
    }

    internal override void Closing() => _red = false;

    internal override bool Waits(Actor actor, Bot bot) =>
        _red && !bot.Breaking && Room.Clock >= RedSeenAt(bot) + bot.ReactionMs;

    private long RedSeenAt(Bot bot)
    {
        if (!_seen.TryGetValue(bot, out var seen) || seen.Serial != _serial)
        {
            seen = (_serial, Room.Clock);
            _seen[bot] = seen;
        }

        return seen.At;
    }

    private void GreenThenRed()
    {
        Doll(LightType.Green);
        Room.After(Room.Random.Next(Settings.GreenMinMs, Settings.GreenMaxMs + 1), () =>
        {
            Doll(LightType.Red);
            Room.After(Room.Random.Next(Settings.RedMinMs, Settings.RedMaxMs + 1), _cycle);
        });
    }
}
