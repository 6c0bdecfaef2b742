using System.Numerics;
using DevServer.Match.Modes;

namespace DevServer.Match;

/// <summary>
/// Plays the room's bots: draws each one's skill, plans its round through the rules of the game in play, and walks
/// it each step with gravity over the arena's floor. Runs inside the room's lock.
/// </summary>
internal sealed class BotDriver(MatchRoom room)
{
    private const float Gravity = 20f;
    private const float StepUp = 1.1f;

    /// <summary>A new bot's skill, drawn from the room's random within the settings' bounds.</summary>
    public Bot Draw()
    {
        var settings = room.Settings;
        var random = room.Random;
        return new Bot(
            random.Next(settings.BotReactionMinMs, settings.BotReactionMaxMs + 1),
            settings.BotRuleBreakMin + (random.NextDouble() * (settings.BotRuleBreakMax - settings.BotRuleBreakMin)),
            settings.BotSpeed * (0.7f + (0.3f * (float)random.NextDouble())));
    }

    /// <summary>Plays start: every living bot decides whether it breaks this round's rule and plans its way.</summary>
    public void Begin(GameRules rules)
    {
        foreach (var actor in room.Actors)
        {
            if (actor is { Alive: true, Bot: { } bot })
            {
                bot.Reset();
                bot.Breaking = room.Random.NextDouble() < bot.BreakChance;
                var waypoints = room.Map.Waypoints.Select(w => new Vector3(w[0], w[1], w[2])).ToList();
                rules.Plan(actor, bot, waypoints);
                bot.MoveAfter = room.Clock + bot.ReactionMs;
            }
        }
    }

    /// <summary>One step of every living bot, until the round stops running.</summary>
    public void Step(GameRules rules, float dt)
    {
        foreach (var actor in room.Actors)
        {
            if (actor is { Alive: true, Bot: { } bot })
            {
                Step(rules, actor, bot, dt);
                if (room.Phase != RoomPhase.Running)
                {
                    break;
                }
            }
        }
    }

    private void Step(GameRules rules, Actor actor, Bot bot, float dt)
    {
        var position = actor.Position;
        var target = rules.Target(actor, bot);
        var walking = target is not null && room.Clock >= bot.MoveAfter && !rules.Waits(actor, bot);
        if (walking)
        {
            var flat = new Vector3(target!.Value.X - position.X, 0, target.Value.Z - position.Z);
            var distance = flat.Length();
            if (distance > 0.0001f)
            {
                var move = Math.Min(distance, bot.Speed * dt);
                position += flat / distance * move;
                actor.RotY = ((int)(Math.Atan2(flat.X, flat.Z) * 180 / Math.PI) + 360) % 360;
            }
        }

        if (walking)
        {
            // Only on the move: a bot told to keep still (red light) keeps still.
            position = KeepApart(rules, actor, position);
            position = Separate(rules, actor, actor.Position, position);
        }

        rules.Moved(actor, bot, position);
        var feet = position.Y - 1;
        var top = FloorTop(rules, position.X, position.Z, feet + StepUp);
        if (!float.IsNaN(top) && feet - top <= 0.05f && bot.VelocityY <= 0)
        {
            position.Y = top + 1;
            bot.VelocityY = 0;
        }
        else
        {
            bot.VelocityY -= Gravity * dt;
            position.Y += bot.VelocityY * dt;
            if (!float.IsNaN(top) && position.Y - 1 < top && bot.VelocityY <= 0)
            {
                position.Y = top + 1;
                bot.VelocityY = 0;
            }
        }

        actor.Position = position;
        actor.Platform = rules.PlatformAt(position);
        actor.SyncSample();
        room.Judge(actor);
        if (actor.Alive)
        {
            rules.Act(actor, bot);
        }
    }

    /// <summary>Steps aside from characters closer than the spacing, never off its footing or down a floor.</summary>
    private Vector3 KeepApart(GameRules rules, Actor actor, Vector3 position)
    {
        var spacing = room.Settings.BotSpacing;
        var push = Vector3.Zero;
        foreach (var other in room.Actors)
        {
            if (other == actor || !other.Alive)
            {
                continue;
            }

            var away = new Vector3(position.X - other.Position.X, 0, position.Z - other.Position.Z);
            var distance = away.Length();
            if (distance < spacing && distance > 0.0001f)
            {
                push += away / distance * ((spacing - distance) / 2);
            }
        }

        if (push == Vector3.Zero)
        {
            return position;
        }

        var aside = position + push;
        return Footed(rules, position, aside) ? aside : position;
    }

    /// <summary>Whether a step aside keeps the bot's footing: a floor there, not lower than here, and allowed by the rules.</summary>
    private bool Footed(GameRules rules, Vector3 from, Vector3 to)
    {
        var limit = from.Y - 1 + StepUp;
        var here = FloorTop(rules, from.X, from.Z, limit);
        var there = FloorTop(rules, to.X, to.Z, limit);
        return !float.IsNaN(there) && (float.IsNaN(here) || there >= here - 0.05f) && rules.MayStep(from, to);
    }

    /// <summary>
    /// Keeps the bot's body out of the others': a step into one slides along it, unless the slide loses its footing;
    /// a step that would still end deeper in a body than it started is not taken.
    /// </summary>
    private Vector3 Separate(GameRules rules, Actor actor, Vector3 from, Vector3 to)
    {
        var reach = 2 * room.Settings.CharacterRadius;
        var walked = to;
        for (var pass = 0; pass < 3; pass++)
        {
            var pushed = false;
            foreach (var other in room.Actors)
            {
                if (!Touching(actor, other, to, reach, out var away, out var distance))
                {
                    continue;
                }

                var direction = distance > 0.0001f ? away / distance : Aside(from, other.Position);
                to += direction * (reach - distance + 0.001f);
                pushed = true;
            }

            if (!pushed)
            {
                break;
            }
        }

        // Never deeper into a body than at the start: a bot already pressed (spawned) against one may still get out.
        var start = Math.Min(0, Clearance(actor, from, reach)) - 0.0001f;
        if (to != walked && Clearance(actor, to, reach) >= start && Footed(rules, walked, to))
        {
            return to;
        }

        return Clearance(actor, walked, reach) >= start ? walked : from;
    }

    /// <summary>Whether the other living character's body overlaps one at <paramref name="at"/>, and how far apart their axes are.</summary>
    private static bool Touching(Actor actor, Actor other, Vector3 at, float reach, out Vector3 away, out float distance)
    {
        away = new Vector3(at.X - other.Position.X, 0, at.Z - other.Position.Z);
        distance = away.Length();
        // A body well above or below (a higher floor) is no obstacle.
        return other != actor && other.Alive && !other.Gone && distance < reach && Math.Abs(at.Y - other.Position.Y) < 1.8f;
    }

    private static Vector3 Aside(Vector3 from, Vector3 other)
    {
        var away = new Vector3(from.X - other.X, 0, from.Z - other.Z);
        return away.Length() > 0.0001f ? Vector3.Normalize(away) : Vector3.UnitX;
    }

    /// <summary>The smallest gap between this body at <paramref name="at"/> and another's; below 0 they overlap.</summary>
    private float Clearance(Actor actor, Vector3 at, float reach)
    {
        var least = float.PositiveInfinity;
        foreach (var other in room.Actors)
        {
            if (Touching(actor, other, at, reach, out _, out var distance))
            {
                least = Math.Min(least, distance - reach);
            }
        }

        return least;
    }

    /// <summary>The highest floor under (x, z) whose top is at most <paramref name="limit"/>, or NaN.</summary>
    private float FloorTop(GameRules rules, float x, float z, float limit)
    {
        var map = room.Map;
        var best = float.NaN;
        foreach (var piece in map.Pieces)
        {
            if (piece.Layer == "Floor" && ArenaGeometry.Over(piece.Position, piece.Size, x, z))
            {
                best = Higher(best, ArenaGeometry.TopOf(piece.Position, piece.Size), limit);
            }
        }

        foreach (var platform in map.Platforms)
        {
            if (rules.Holds(platform) && ArenaGeometry.Over(platform.Box.Position, platform.Box.Size, x, z))
            {
                best = Higher(best, ArenaGeometry.TopOf(platform.Box.Position, platform.Box.Size), limit);
            }
        }

        foreach (var tile in map.Tiles)
        {
            if (ArenaGeometry.Over(tile.Box.Position, tile.Box.Size, x, z))
            {
                best = Higher(best, ArenaGeometry.TopOf(tile.Box.Position, tile.Box.Size), limit);
            }
        }

        foreach (var island in map.Islands)
        {
            if (rules.Afloat(island) && ArenaGeometry.Over(island.Box.Position, island.Box.Size, x, z))
            {
                best = Higher(best, ArenaGeometry.TopOf(island.Box.Position, island.Box.Size), limit);
            }
        }

        return best;
    }

    private static float Higher(float best, float top, float limit) =>
        top <= limit && (float.IsNaN(best) || top > best) ? top : best;
}
