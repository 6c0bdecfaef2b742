using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Games;

/// <summary>Every mini-game of the client, found once in this assembly and looked up by game type.</summary>
public static class MiniGames
{
    private static readonly MiniGame?[] ByType = new MiniGame?[byte.MaxValue + 1];

    static MiniGames()
    {
        All = [.. typeof(MiniGame).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(MiniGame)) && !t.IsAbstract)
            .Select(t => (MiniGame)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Type)];
        foreach (var game in All)
        {
            if (ByType[(byte)game.Type] != null)
                throw new InvalidOperationException($"Two mini-games for {game.Type}: {ByType[(byte)game.Type]!.GetType().Name}, {game.GetType().Name}");
            ByType[(byte)game.Type] = game;
        }
    }

    /// <summary>In game-type order.</summary>
    public static IReadOnlyList<MiniGame> All { get; }

    public static MiniGame? Of(GameType type) => ByType[(byte)type];
}
