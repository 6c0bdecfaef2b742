using System.Numerics;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Match.Modes;

/// <summary>Reach the finish: whoever is not inside the finish box when the round closes is out.</summary>
public sealed class ReachFinishRules : GameRules
{
    internal ReachFinishRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.ReachFinish;

    internal override void Closing()
    {
        if (Room.Phase != RoomPhase.Running || Map.Finish is not { } finish)
        {
            return;
        }

        foreach (var actor in Room.LiveActors().ToList())
        {
            if (!finish.Contains(actor.Position))
            {
                Room.Eliminate(actor, null);
            }
        }
    }

    /// <summary>A bot that breaks the rule turns off the course at the first waypoint.</summary>
    internal override void Plan(Actor actor, Bot bot, List<Vector3> waypoints)
    {
        if (bot.Breaking && waypoints.Count > 0)
        {
            bot.Path.Add(waypoints[0]);
            bot.Path.Add(waypoints[0] + new Vector3(8, 0, 0));
        }
        else
        {
            base.Plan(actor, bot, waypoints);
        }
    }
}
