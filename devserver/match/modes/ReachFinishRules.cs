using System.Numerics;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Match.Modes;

/// <summary>Reach the finish: whoever has not reached the finish box when the round closes is out.</summary>
public sealed class ReachFinishRules : GameRules
{
    internal ReachFinishRules(MatchRoom room)
        : base(room)
    {
    }

    public override GameType Type => GameType.ReachFinish;

    internal override bool HasFinish => true;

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
