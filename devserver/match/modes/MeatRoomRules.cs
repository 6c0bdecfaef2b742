/*
 * Runs a light that toggles on a timer and a push fight between characters. StartTimers starts the
 * light cycle; for bots, Plan gives only rule breakers a path, Target sends the others after the
 * nearest living character, and Act pushes that character once it is in range, spawn protection is
 * over and the cooldown has passed.
 */
using System.Numerics;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>The meat room: the light comes and goes, pushes hurt, and bots chase and push the nearest character.</summary>
public sealed class MeatRoomRules : GameRules
{
    private const float KnockBack = 5f;
    private const float WanderReach = 30f;

    internal MeatRoomRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.MeatRoom;

    public void MeatLight(bool on)
    {
        lock (Room.Gate)
        {
            Room.ToAll(new LightStateChangedEvent { IsOn = on });
        }
    }

    internal override bool PushHurts => true;

    /// <summary>
    /// With play started at 10000 and 3000 ms of protection, pushes land from 13000 on.
    /// </summary>
    internal override bool PushesLand => Room.Clock >= Room.PlayStartedAt + Settings.SpawnProtectionMs;

    internal override void StartTimers() => Cycle(true);

    /// <summary>A bot that breaks the rule wanders off in a random direction, over the edge.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
        if (bot.Breaking)
        {
            var angle = Room.Random.NextDouble() * Math.PI * 2;
            bot.Path.Add(actor.Position + (new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle)) * WanderReach));
        }
    }

    internal override Vector3? Target(Actor actor, Bot bot) => bot.Breaking ? base.Target(actor, bot) : NearestOther(actor)?.Position;

    internal override void Act(Actor actor, Bot bot)
    {
        if (bot.Breaking || !PushesLand || Room.Clock < bot.NextPushAt || NearestOther(actor) is not { } target
            || Vector3.Distance(target.Position, actor.Position) > Settings.MeatPushRange)
        {
            return;
        }

        bot.NextPushAt = Room.Clock + Settings.MeatPushCooldownMs;
        // Height is left out, so the push is level. The tiny X offset keeps Normalize from
        // dividing by zero when both stand at the same X and Z.
        var direction = Vector3.Normalize(new Vector3(target.Position.X - actor.Position.X, 0, target.Position.Z - actor.Position.Z) + new Vector3(0.0001f, 0, 0));
        Room.ToAll(new PushEvent(actor.Index, target.Index, new Position(direction.X, 0, direction.Z)));
        // Only a bot's position is moved here; a human target just gets the event, and damage
        // below applies to both.
        if (target.Bot is { } hit)
        {
            target.Position += direction * KnockBack;
            hit.VelocityY = KnockBack * 0.5f;
        }

        if (Room.Game.WeaponDamage is { } damage)
        {
            Room.Damage(target, damage, actor);
        }
    }

    /// <summary>
    /// Each run schedules the next with the opposite state, so the light changes every MeatLightMs.
    /// </summary>
    private void Cycle(bool on)
    {
        MeatLight(on);
        Room.After(Settings.MeatLightMs, () => Cycle(!on));
    }

    /// <summary>
    /// Compares squared distances, which order the same as real ones; a tie keeps the earlier
    /// actor, and null means nobody else is alive.
    /// </summary>
    private Actor? NearestOther(Actor actor)
    {
        Actor? best = null;
        var bestDistance = float.MaxValue;
        foreach (var other in Room.Actors)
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
}
