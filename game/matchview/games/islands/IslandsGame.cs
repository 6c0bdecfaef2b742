/*
 * Describes the islands game to the client; MiniGames creates it by reflection, so it needs a
 * parameterless constructor.
 */
using Code.MatchView.Arena;
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Islands: each island the server names sinks.</summary>
public sealed class IslandsGame : MiniGame
{
    public override GameType Type => GameType.Islands;

    public override (string Key, string Text)? Goal => ("hud_goal_islands", "Leave an island as soon as it flashes");

    public override string Title => "ISLANDS";

    public override Component AddModeLogic(BuiltArena arena)
    {
        var islands = arena.Root.AddComponent<IslandsModeLogic>();
        // Copied into an array of its own, which the mode logic indexes when it is enabled.
        islands.Platforms = [.. arena.Islands];
        return islands;
    }
}
