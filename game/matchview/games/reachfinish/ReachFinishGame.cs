using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Reach the finish: no logic of its own on the client, only its (empty) HUD group.</summary>
public sealed class ReachFinishGame : MiniGame
{
    public override GameType Type => GameType.ReachFinish;

    public override (string Key, string Text)? Goal => ("hud_goal_reachfinish", "Run over the bridge to the finish");
}
