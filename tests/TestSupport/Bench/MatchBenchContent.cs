using Code.MatchView.Characters;
using DevServer.Match;
using Engine;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;

namespace TestSupport;

/// <summary>The local match for the measurements: a full room of bots, one long round of one game type.</summary>
public static class MatchBenchContent
{
    /// <summary>
    /// <paramref name="players"/> in the room (bots fill it during a short lobby), then <paramref name="game"/> for
    /// ten minutes with the rules held still, so every character stays alive while frames are measured.
    /// </summary>
    public static void LongRound(MatchRooms rooms, GameType game, int players)
    {
        rooms.Content = MatchContent.Default
            .With(MatchContent.Default.Settings with
            {
                MaxPlayers = players,
                GameOrder = [game],
                RoundsPerCycle = 1,
                SwitchInMs = 500,
                BotRuleBreakMin = 0,
                BotRuleBreakMax = 0,
                TrafficWarningMs = 600_000,
                GreenMinMs = 600_000,
                GreenMaxMs = 600_000,
                LavaDelayMs = 600_000,
                MeatLightMs = 600_000,
            })
            .WithGames(g => g with
            {
                TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)3 : (ushort)600,
                TimeBeforeBotsAdded = 0,
                CountdownTimerMaxValue = 1,
            });
        rooms.Seed = 7;
    }

    /// <summary>Short matches one after the other, for a long run of play.</summary>
    public static void ShortMatches(MatchRooms rooms)
    {
        rooms.Content = MatchContent.Default
            .With(MatchContent.Default.Settings with { SwitchInMs = 500, NextGameInMs = 500, RoundsPerCycle = 3 })
            .WithGames(g => g with
            {
                TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)3 : (ushort)8,
                TimeBeforeBotsAdded = 0,
                CountdownTimerMaxValue = 1,
            });
    }

    /// <summary>Running characters of the active scene.</summary>
    public static int Characters(EngineLoop loop) => loop.Scenes.ActiveScene?.FindComponents<Character>().Count ?? 0;

    /// <summary>True once the arena of <paramref name="arena"/> is the one shown.</summary>
    public static bool Showing(EngineLoop loop, ArenaData arena) =>
        loop.Scenes.ActiveScene?.Find(Code.MatchView.Scene.MatchArenas.ObjectName(arena)) is { ActiveInHierarchy: true };
}
