using DevServer.Match;
using DevServer.Match.Modes;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Tests;

public sealed class GameRulesRegistryTests
{
    /// <summary>A room finds its rules by type: each game type once, and a rules type of its own for every one.</summary>
    [Fact]
    public void Every_game_type_is_played_by_exactly_one_rules_type_of_the_room()
    {
        var room = new RoomHarness().Room;
        var rulesOf = typeof(MatchRoom).GetMethod(nameof(MatchRoom.Rules))!;
        var played = typeof(GameRules).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(GameRules)) && !t.IsAbstract)
            .Select(t => ((GameRules)rulesOf.MakeGenericMethod(t).Invoke(room, null)!).Type);

        Assert.Equal(Enum.GetValues<GameType>(), played.Order());
    }
}
