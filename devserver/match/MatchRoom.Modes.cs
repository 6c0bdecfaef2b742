/*
 * Drives the mini-games' hazards and moves the bots through them. ResetMode draws a round's state,
 * then StartModeTimers starts the loop that suits the game type, and the loops keep going by
 * scheduling themselves again with After. They act through the public steps, which take the gate,
 * send the event to the clients and then apply its effect to the characters. BeginBot plans a
 * bot's path from the state ResetMode drew, so it must run after it; StepBot then moves the bot
 * along that path, or towards a target set by NextColour or SinkIsland.
 */
using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match;

/// <summary>What each game's mode logic is sent, the rules tied to it, and the bots that play it.</summary>
public sealed partial class MatchRoom
{
    /// <summary>
    /// Taken from a falling bot's vertical speed in proportion to dt: with dt 0.05, a bot at rest
    /// in the air reaches -1 and drops 0.05 in that step.
    /// </summary>
    private const float Gravity = 20f;
    /// <summary>
    /// Added to the height of a bot's feet when it looks for a floor, so it can climb a low ledge
    /// instead of being stopped by it.
    /// </summary>
    private const float StepUp = 1.1f;
    /// <summary>
    /// Used twice for a push: whole as the sideways shift, halved as the upward speed.
    /// </summary>
    private const float KnockBack = 5f;

    private static readonly TrafficLightColor[] Colours = [TrafficLightColor.Green, TrafficLightColor.Yellow, TrafficLightColor.Red];

    private readonly HashSet<(byte Row, byte Place)> _broken = [];
    /// <summary>
    /// The one unbroken place of each platform row, keyed by row; ResetMode draws it.
    /// </summary>
    private readonly Dictionary<byte, byte> _safePlace = [];
    private readonly Dictionary<byte, TrafficLightColor> _tileColours = [];
    /// <summary>
    /// Islands whose sinking has begun. They stay here once sunk, so this set alone tells which
    /// ones are still worth running to.
    /// </summary>
    private readonly HashSet<byte> _sinking = [];
    private readonly HashSet<byte> _sunk = [];
    private bool _red;
    /// <summary>
    /// Goes up with every turn of the doll and every reset, so a delayed action can tell whether
    /// its red light is still the current one.
    /// </summary>
    private int _redSerial;
    private float? _lavaY;

    /// <summary>Turns the doll; red arms the stand-still rule after its grace.</summary>
    public void Doll(LightType type)
    {
        lock (_gate)
        {
            ToAll(new DollEvent { Type = type });
            // Each turn gets its own number. If red 5 is followed by green 6 and red 7 within the
            // grace, the callback of red 5 sees 7 and leaves the anchors to the later one.
            var serial = ++_redSerial;
            foreach (var actor in _actors)
            {
                // Anchors of the last red must go at once, or movement would be measured from an
                // old position.
                actor.RedAnchor = null;
            }

            _red = type == LightType.Red;
            if (_red)
            {
                After(RedGraceMs, () =>
                {
                    if (_red && serial == _redSerial)
                    {
                        foreach (var actor in _actors)
                        {
                            // The position is taken only after the grace, so movement during it
                            // does not count against the character.
                            actor.RedAnchor = actor.Position;
                        }
                    }
                });
            }

            NotifyBots(type == LightType.Green);
        }
    }

    /// <summary>Sets the lava's height; whoever is below it burns.</summary>
    public void RaiseLava(float y)
    {
        lock (_gate)
        {
            _lavaY = y;
            _lavaEvent.CurrentY = y;
            ToAll(_lavaEvent);
            // Elimination takes a bot out of _members but leaves _actors alone, so this loop can
            // run over the list itself.
            foreach (var actor in _actors)
            {
                CheckPosition(actor);
            }
        }
    }

    /// <summary>Gives every tile a new colour, each named once.</summary>
    public void ColourTiles()
    {
        lock (_gate)
        {
            _tileColours.Clear();
            foreach (var tile in Map.Tiles)
            {
                _tileColours[tile.Index] = Colours[_random.Next(Colours.Length)];
            }

            // Sent as a copy, because the next colouring clears and refills the same dictionary.
            ToAll(new PlatformColorEvent { Platforms = new Dictionary<byte, TrafficLightColor>(_tileColours) });
        }
    }

    /// <summary>
    /// Announces the coming colour and sends each living bot to the nearest tile that has it. No
    /// one is judged here; LightOn does that later.
    /// </summary>
    public void NextColour(TrafficLightColor colour, int changeInMs)
    {
        lock (_gate)
        {
            ToAll(new NextColorEvent { NextColor = colour, ColorChangeInMs = changeInMs });
            foreach (var actor in _actors)
            {
                if (actor is { Alive: true, Bot: { } bot })
                {
                    bot.MoveAfter = _now + bot.ReactionMs;
                    var tiles = Map.Tiles.FindAll(t => _tileColours.GetValueOrDefault(t.Index) == colour);
                    // A rule-breaking bot takes any tile, which may be a right one by chance. The
                    // same draw covers a colour no tile has; both need a map with tiles.
                    var pick = bot.Breaking || tiles.Count == 0 ? Map.Tiles[_random.Next(Map.Tiles.Count)] : Nearest(tiles, actor.Position);
                    // The bot's own height is kept, as StepBot walks only across and settles the
                    // height itself.
                    bot.Target = pick.Box.Centre with { Y = actor.Position.Y };
                }
            }
        }
    }

    /// <summary>The light comes on: whoever stands on a tile of another colour is out.</summary>
    public void LightOn(TrafficLightColor colour)
    {
        lock (_gate)
        {
            ToAll(new LightActivatedEvent { Color = colour });
            // The event goes out in any phase, but only a round in play can cost a character its
            // life.
            if (Phase != RoomPhase.Running)
            {
                return;
            }

            foreach (var actor in LiveActors().ToList())
            {
                // A character on no tile, or on one without a colour, is spared.
                if (actor.Platform is { } tile && _tileColours.TryGetValue(tile, out var under) && under != colour)
                {
                    Eliminate(actor, null);
                }
            }
        }
    }

    /// <summary>Starts sinking an island; whoever is on it when it has sunk is out.</summary>
    public void SinkIsland(byte index, int destroyInMs)
    {
        lock (_gate)
        {
            ToAll(new DestroyIslandEvent { PlatformIndex = index, DestroyInMs = destroyInMs });
            // Marked before the bots choose, so none of them flees to the island that is about to
            // go.
            _sinking.Add(index);
            foreach (var actor in _actors)
            {
                // A bot that breaks the rule stays where it is and goes down with the island.
                if (actor is { Alive: true, Bot: { } bot } && IslandUnder(actor.Position)?.Index == index && !bot.Breaking)
                {
                    var safe = Map.Islands.FindAll(i => !_sinking.Contains(i.Index));
                    if (safe.Count > 0)
                    {
                        bot.MoveAfter = _now + bot.ReactionMs;
                        bot.Target = Nearest(safe, actor.Position).Box.Centre with { Y = actor.Position.Y };
                    }
                }
            }

            // A negative delay is sent as it is but sinks the island without waiting.
            After(Math.Max(0, destroyInMs), () =>
            {
                // Recorded before the phase check, so the island counts as sunk even when the
                // round is no longer in play.
                _sunk.Add(index);
                if (Map.Islands.Find(i => i.Index == index) is not { } island || Phase != RoomPhase.Running)
                {
                    return;
                }

                foreach (var actor in LiveActors().ToList())
                {
                    // Only the position across counts, so a character in the air above the island
                    // is out as well.
                    if (island.Box.Covers(actor.Position.X, actor.Position.Z))
                    {
                        Eliminate(actor, null);
                    }
                }
            });
        }
    }

    public void MeatLight(bool on)
    {
        lock (_gate)
        {
            ToAll(new LightStateChangedEvent { IsOn = on });
        }
    }

    /// <summary>
    /// Records a broken platform without sending anything; a repeat changes nothing, since the set
    /// ignores it.
    /// </summary>
    private void Crack(byte row, byte place) => _broken.Add((row, place));

    private List<PlatformInfo> SafePlatforms() =>
        [.. Map.Platforms.Select(p => new PlatformInfo { Index = p.Index, Row = p.Row, IndexInRow = p.Place, IsSafe = _safePlace.GetValueOrDefault(p.Row) == p.Place })];

    /// <summary>
    /// Prepares the state for a new round on the current map, so Map must already be the new one.
    /// </summary>
    private void ResetMode()
    {
        _red = false;
        // Also cancels a red light still in its grace: its callback holds the old number and will
        // set no anchors.
        _redSerial++;
        _lavaY = Map.Lava?.StartY;
        _broken.Clear();
        _tileColours.Clear();
        _sinking.Clear();
        _sunk.Clear();
        _safePlace.Clear();
        foreach (var row in Map.Platforms.Select(p => p.Row).Distinct())
        {
            var places = Map.Platforms.Where(p => p.Row == row).Select(p => p.Place).ToList();
            // One place per row is drawn from those that exist: a row with places 0, 1 and 2 gives
            // each a one in three chance.
            _safePlace[row] = places[_random.Next(places.Count)];
        }
    }

    private void StartModeTimers()
    {
        // The conditions on the cases protect the loops behind them, which read the lava's rise,
        // the tile colours and the sinking interval without checking again. A map that lacks them
        // gets no loop, and neither does a game type not listed.
        switch (Game.GameType)
        {
            case GameType.RedGreen:
                GreenThenRed();
                break;
            case GameType.LavaFloor when Map.Lava is not null && Map.LavaRaisePer100Ms is not null:
                ToAll(new LavaRaiseScheduledEvent { LavaRaiseInMs = Settings.LavaDelayMs });
                After(Settings.LavaDelayMs, _cachedLava);
                break;
            case GameType.TrafficLight when Map.Tiles.Count > 0:
                TrafficCycle();
                break;
            case GameType.Islands when Map.SinkPlatformFrequencyMs is { } every:
                After(every, SinkCycle);
                break;
            case GameType.MeatRoom:
                MeatCycle(true);
                break;
        }
    }

    private void GreenThenRed()
    {
        Doll(LightType.Green);
        // The upper bound of Next is exclusive, so the 1 added makes the longest setting possible.
        After(_random.Next(Settings.GreenMinMs, Settings.GreenMaxMs + 1), () =>
        {
            Doll(LightType.Red);
            After(_random.Next(Settings.RedMinMs, Settings.RedMaxMs + 1), GreenThenRed);
        });
    }

    private void LavaTick()
    {
        // Without a height so far the rise starts from 0. Each tick adds one portion: with 0.05
        // per 100 ms the lava climbs 0.5 a second.
        RaiseLava((_lavaY ?? 0) + Map.LavaRaisePer100Ms!.Value);
        After(100, _cachedLava);
    }

    private void TrafficCycle()
    {
        ColourTiles();
        After(1000, () =>
        {
            // Only colours now on the floor are drawn, so there is a tile to stand on. Each counts
            // once, however many tiles have it.
            var present = _tileColours.Values.Distinct().ToList();
            var colour = present[_random.Next(present.Count)];
            NextColour(colour, Settings.TrafficWarningMs);
            After(Settings.TrafficWarningMs, () =>
            {
                // The colour announced in the warning is the one judged here, and the next
                // colouring waits for the pause, so the tiles keep their colours until then.
                LightOn(colour);
                After(Settings.TrafficPauseMs, TrafficCycle);
            });
        });
    }

    private void SinkCycle()
    {
        var standing = Map.Islands.FindAll(i => !_sinking.Contains(i.Index));
        // The last island is left standing and the loop ends there: with 4 islands, 3 are sunk.
        if (standing.Count > 1)
        {
            SinkIsland(standing[_random.Next(standing.Count)].Index, Map.SinkPlatformsTime ?? 2000);
            After(Map.SinkPlatformFrequencyMs!.Value, SinkCycle);
        }
    }

    private void MeatCycle(bool on)
    {
        MeatLight(on);
        After(Settings.MeatLightMs, () => MeatCycle(!on));
    }

    /// <summary>
    /// Compares squared distances, which give the same order without a root. The list must not be
    /// empty; on a tie the earlier tile stays.
    /// </summary>
    private static ArenaTile Nearest(List<ArenaTile> tiles, Vector3 from)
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

    private ArenaTile? IslandUnder(Vector3 position) => TileUnder(Map.Islands, position);

    private void NotifyBots(bool green)
    {
        foreach (var actor in _actors)
        {
            // Only green sets a delay here. On red the bot must keep walking until it has reacted,
            // which StepBot works out from RedSeenAt.
            if (actor.Bot is { } bot && green)
            {
                bot.MoveAfter = _now + bot.ReactionMs;
            }
        }
    }

    private void BeginBot(Actor actor, Bot bot)
    {
        bot.Reset();
        // Drawn after Reset, which clears it. A chance of 0 never breaks the rule and a chance of
        // 1 always does.
        bot.Breaking = _random.NextDouble() < bot.BreakChance;
        var waypoints = Map.Waypoints.Select(w => new Vector3(w[0], w[1], w[2])).ToList();
        switch (Game.GameType)
        {
            case GameType.Platforms:
                var rows = Map.Platforms.Select(p => p.Row).Distinct().Order().ToList();
                // A breaking bot goes wrong in this one row and takes the right place in the
                // others.
                var breakRow = rows.Count > 0 ? rows[_random.Next(rows.Count)] : (byte)0;
                foreach (var row in rows)
                {
                    var inRow = Map.Platforms.FindAll(p => p.Row == row);
                    var safe = _safePlace.GetValueOrDefault(row);
                    var pick = bot.Breaking && row == breakRow
                        ? inRow.Find(p => p.Place != safe) ?? inRow[0]
                        : inRow.Find(p => p.Place == safe) ?? inRow[0];
                    // A character's position lies 1 above its feet, hence the 1 over the
                    // platform's top.
                    bot.Path.Add(pick.Box.Centre with { Y = pick.Box.Top + 1 });
                }

                bot.Path.Add(waypoints.Count > 0 ? waypoints[^1] : actor.Position);
                break;
            case GameType.LavaFloor when bot.Breaking && waypoints.Count > 1:
                // Takes at least one waypoint but never the last: of 5 it follows 1 to 4 and then
                // stops short.
                bot.Path.AddRange(waypoints.Take(_random.Next(1, waypoints.Count)));
                break;
            case GameType.ReachFinish when bot.Breaking && waypoints.Count > 0:
                bot.Path.Add(waypoints[0]);
                bot.Path.Add(waypoints[0] + new Vector3(8, 0, 0));
                break;
            case GameType.MeatRoom when bot.Breaking:
                var angle = _random.NextDouble() * Math.PI * 2;
                // Walks 30 away in a random direction instead of chasing the others.
                bot.Path.Add(actor.Position + (new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle)) * 30));
                break;
            // These get no path: their targets come during play from NextColour, SinkIsland or the
            // nearest opponent. It must stand after the breaking MeatRoom case, which it would
            // otherwise swallow.
            case GameType.TrafficLight or GameType.Islands or GameType.Lobby or GameType.MeatRoom:
                break;
            default:
                // Also catches the bots that keep the rule in LavaFloor and ReachFinish, as well
                // as maps with too few waypoints for the cases above.
                bot.Path.AddRange(waypoints);
                break;
        }

        bot.MoveAfter = _now + bot.ReactionMs;
    }

    private void StepBot(Actor actor, Bot bot, float dt)
    {
        var position = actor.Position;
        // On red, a bot that keeps the rule walks on for its reaction time: with 300 ms and a red
        // first seen at 10000 it stops at 10300.
        var target = NextTarget(actor, bot);
        var walking = target is not null && _now >= bot.MoveAfter
            && !(Game.GameType == GameType.RedGreen && _red && !bot.Breaking && _now >= bot.RedSeenAt(_now, _redSerial) + bot.ReactionMs);
        if (walking)
        {
            var flat = new Vector3(target!.Value.X - position.X, 0, target.Value.Z - position.Z);
            var distance = flat.Length();
            if (distance > 0.0001f)
            {
                // Limited to the distance left, so the bot does not overshoot the target and swing
                // back.
                var move = Math.Min(distance, bot.Speed * dt);
                position += flat / distance * move;
                // Degrees from +Z towards +X, brought into 0 to 359: a bot walking along -X has
                // -90, which becomes 270.
                actor.RotY = ((int)(Math.Atan2(flat.X, flat.Z) * 180 / Math.PI) + 360) % 360;
            }
        }

        if (Game.GameType == GameType.Platforms)
        {
            foreach (var platform in Map.Platforms)
            {
                // Add comes last and is false for a platform already broken, so only real contact
                // breaks one and its event is sent once.
                if (platform.Box.Covers(position.X, position.Z) && Math.Abs(position.Y - 1 - platform.Box.Top) < 0.3f
                    && _safePlace.GetValueOrDefault(platform.Row) != platform.Place && _broken.Add((platform.Row, platform.Place)))
                {
                    ToAll(new PlatformCrackedEvent(platform.Row, platform.Place));
                }
            }
        }

        var feet = position.Y - 1;
        var top = FloorTop(position.X, position.Z, feet + StepUp);
        // NaN means there is no floor. A bot still moving up is not pulled down, or the lift of a
        // push would be lost at once.
        if (!float.IsNaN(top) && feet - top <= 0.05f && bot.VelocityY <= 0)
        {
            position.Y = top + 1;
            bot.VelocityY = 0;
        }
        else
        {
            bot.VelocityY -= Gravity * dt;
            position.Y += bot.VelocityY * dt;
            // A long step could carry the bot through the floor, so it is set back on top when its
            // feet end below it.
            if (!float.IsNaN(top) && position.Y - 1 < top && bot.VelocityY <= 0)
            {
                position.Y = top + 1;
                bot.VelocityY = 0;
            }
        }

        actor.Position = position;
        // LightOn judges by this tile, so it has to follow the new position.
        actor.Platform = Game.GameType == GameType.TrafficLight ? TileUnder(Map.Tiles, position)?.Index : null;
        actor.SyncSample();
        CheckPosition(actor);
        // CheckPosition may just have eliminated the bot, and a dead one must not push.
        if (actor.Alive && Game.GameType == GameType.MeatRoom && !bot.Breaking)
        {
            BotPush(actor, bot);
        }
    }

    /// <summary>
    /// In MeatRoom a bot that keeps the rule chases the nearest living character. Others finish
    /// their path first and then turn to Target; null leaves the bot standing.
    /// </summary>
    private Vector3? NextTarget(Actor actor, Bot bot)
    {
        if (Game.GameType == GameType.MeatRoom && !bot.Breaking)
        {
            return NearestOther(actor)?.Position;
        }

        while (bot.Waypoint < bot.Path.Count)
        {
            var point = bot.Path[bot.Waypoint];
            var flat = new Vector2(point.X - actor.Position.X, point.Z - actor.Position.Z);
            // Points within 0.2 across count as reached, whatever their height, and are skipped
            // for good.
            if (flat.Length() > 0.2f)
            {
                return point;
            }

            bot.Waypoint++;
        }

        return bot.Target;
    }

    private Actor? NearestOther(Actor actor)
    {
        Actor? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in _actors)
        {
            if (other.Alive && other != actor)
            {
                var distance = Vector3.DistanceSquared(other.Position, actor.Position);
                if (distance < bestDistance)
                {
                    best = other;
                    bestDistance = distance;
                }
            }
        }

        return best;
    }

    private void BotPush(Actor actor, Bot bot)
    {
        // The range is measured with the height included, while the push direction below is purely
        // across.
        if (_now < bot.NextPushAt || NearestOther(actor) is not { } target
            || Vector3.Distance(target.Position, actor.Position) > Settings.MeatPushRange)
        {
            return;
        }

        bot.NextPushAt = _now + Settings.MeatPushCooldownMs;
        // The tiny shift along X keeps the vector from being zero when both stand on the same
        // spot, which would normalize to NaN.
        var direction = Vector3.Normalize(new Vector3(target.Position.X - actor.Position.X, 0, target.Position.Z - actor.Position.Z) + new Vector3(0.0001f, 0, 0));
        ToAll(new PushEvent(actor.Index, target.Index, new Position(direction.X, 0, direction.Z)));
        // Only a bot is moved here; a human's client learns of the push from the event.
        if (target.Bot is { } hit)
        {
            target.Position += direction * KnockBack;
            hit.VelocityY = KnockBack * 0.5f;
        }

        if (Game.WeaponDamage is { } damage)
        {
            Damage(target, damage, actor);
        }
    }

    /// <summary>A bot's skill (fixed for the match) and its state in the current round.</summary>
    private sealed class Bot(int reactionMs, double breakChance, float speed)
    {
        /// <summary>
        /// Starts at -1, which the room's counter does not hold as it counts up from 0, so the
        /// first red is taken as new.
        /// </summary>
        private int _redSerial = -1;
        private long _redSeenAt;

        public int ReactionMs { get; } = reactionMs;

        public double BreakChance { get; } = breakChance;

        public float Speed { get; } = speed;

        /// <summary>Breaks this round's rule (walks on red, picks a wrong tile, stays on a sinking island ...).</summary>
        public bool Breaking { get; set; }

        public List<Vector3> Path { get; } = [];

        public int Waypoint { get; set; }

        public Vector3? Target { get; set; }

        /// <summary>
        /// The time from which the bot may walk, on the same clock as _now.
        /// </summary>
        public long MoveAfter { get; set; }

        public float VelocityY { get; set; }

        public long NextPushAt { get; set; }

        /// <summary>When this bot first saw the current red light.</summary>
        public long RedSeenAt(long now, int serial)
        {
            // Notes the time at the first question about a red light and repeats it for later
            // ones, so the reaction time runs from a fixed moment.
            if (serial != _redSerial)
            {
                _redSerial = serial;
                _redSeenAt = now;
            }

            return _redSeenAt;
        }

        /// <summary>
        /// Clears the plan of the round but keeps the skill, the push cooldown and the last red
        /// light seen.
        /// </summary>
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
}
