using System.Reflection;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Match.Modes;

/// <summary>
/// Every game type's rules type, found once among this assembly's <see cref="GameRules"/>: a new game type brings
/// its rules type and nothing else changes.
/// </summary>
internal static class GameRulesRegistry
{
    private static readonly ConstructorInfo[] Makers =
    [
        .. typeof(GameRules).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(GameRules)) && !t.IsAbstract)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(MatchRoom)])
                ?? throw new InvalidOperationException($"{t.Name} takes no room")),
    ];

    /// <summary>One rules object per game type for a new room.</summary>
    public static IReadOnlyDictionary<GameType, GameRules> For(MatchRoom room)
    {
        var rules = new Dictionary<GameType, GameRules>();
        foreach (var maker in Makers)
        {
            var made = (GameRules)maker.Invoke([room]);
            if (!rules.TryAdd(made.Type, made))
            {
                throw new InvalidOperationException($"Two rules types play {made.Type}: {rules[made.Type].GetType().Name} and {made.GetType().Name}");
            }
        }

        return rules;
    }
}
