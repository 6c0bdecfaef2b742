using System.Numerics;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Match.Modes;

/// <summary>
/// One game type's rules in one room: what its round sends on its own clock, what eliminates on its arena, and how
/// its bots play it. A room makes one of each for its life; the room's flow calls the hooks of the game in play,
/// always inside the room's lock. Its public members are a script's steps and take the lock themselves.
/// </summary>
public abstract class GameRules
{
    private protected GameRules(MatchRoom room) => Room = room;

    /// <summary>The game type these rules play; one rules type per game type.</summary>
    public abstract GameType Type { get; }

    private protected MatchRoom Room { get; }

    private protected ArenaData Map => Room.Map;

    private protected MatchSettings Settings => Room.Settings;

    /// <summary>A round of this game is switched in: fresh state, drawn from the room's random in a fixed order.</summary>
    internal virtual void Reset()
    {
    }

    /// <summary>Play starts in a room that runs itself: this game's own timers.</summary>
    internal virtual void StartTimers()
    {
    }

    /// <summary>A character was put on its spawn point.</summary>
    internal virtual void Placed(Actor actor)
    {
    }

    /// <summary>The rules of this game that a living character's position breaks at once (the kill height is the room's).</summary>
    internal virtual void Judge(Actor actor)
    {
    }

    /// <summary>The round is closing, before its phase ends.</summary>
    internal virtual void Closing()
    {
    }

    /// <summary>A client broke a platform.</summary>
    internal virtual void Cracked(byte row, byte place)
    {
    }

    /// <summary>The answer to a client that asks which platforms hold.</summary>
    internal virtual List<PlatformInfo> SafePlatforms() => [];

    /// <summary>Whether the arena's finish box is the round's goal: reaching it qualifies, and time-out eliminates the rest.</summary>
    internal virtual bool HasFinish => false;

    /// <summary>Whether a push lands now (knock-back and damage); false while spawn protection holds.</summary>
    internal virtual bool PushesLand => true;

    /// <summary>Whether a melee push hurts (a thrown projectile always does where the game has a weapon).</summary>
    internal virtual bool PushHurts => false;

    /// <summary>Whether a platform still carries whoever walks onto it.</summary>
    internal virtual bool Holds(ArenaPlatform platform) => true;

    /// <summary>Whether an island is still above the water.</summary>
    internal virtual bool Afloat(ArenaTile island) => true;

    /// <summary>A bot's way through the round, planned when play starts; by default the arena's waypoints.</summary>
    internal virtual void Plan(Actor actor, Bot bot, List<Vector3> waypoints) => bot.Path.AddRange(waypoints);

    /// <summary>Where a bot heads now; null stands still.</summary>
    internal virtual Vector3? Target(Actor actor, Bot bot) => bot.NextOnPath(actor.Position, Math.Max(0.2f, Settings.BotSpacing));

    /// <summary>Whether a bot that could walk keeps still instead.</summary>
    internal virtual bool Waits(Actor actor, Bot bot) => false;

    /// <summary>A bot got to <paramref name="position"/> across, before it lands.</summary>
    internal virtual void Moved(Actor actor, Bot bot, Vector3 position)
    {
    }

    /// <summary>Whether a bot stepping aside from another may go from one point to the other (both have floor).</summary>
    internal virtual bool MayStep(Vector3 from, Vector3 to) => true;

    /// <summary>The platform index a bot's sample carries at its position.</summary>
    internal virtual byte? PlatformAt(Vector3 position) => null;

    /// <summary>A living bot's act after its step and the judgement of it.</summary>
    internal virtual void Act(Actor actor, Bot bot)
    {
    }
}
