/*
 * Loads the local match's arenas, game set-ups, tunables and character ids from a content folder
 * and serves them by id or game type. Load parses the files and passes the results to the
 * constructor, which derives the id lookups from them. With and WithGames go back through that
 * constructor, so a variant gets its own lookups and leaves the source as it was. FillStorage
 * writes the content into a storage object that the caller supplies.
 */
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Bots;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Storage;
using Talvex.Serialization.Messages;

namespace DevServer.Match;

/// <summary>The arenas, game set-ups, global parameters and room tunables of the local match.</summary>
public sealed class MatchContent
{
    /// <summary>
    /// Lazy runs the load on first use, under its lock, and also keeps an exception: after a failed
    /// load, each later read of Default throws the same error without trying the disk again.
    /// </summary>
    private static readonly Lazy<MatchContent> Shipped = new(() => Load(FindContentFolder()));

    public MatchContent(IReadOnlyList<ArenaData> arenas, GamesData games, MatchSettings settings)
    {
        Arenas = arenas;
        Games = games;
        Settings = settings;
        // ToDictionary throws on a repeated key, so two arenas, or two game set-ups below, with
        // one id stop construction.
        Maps = arenas.ToDictionary(a => a.Id);
        Parameters = games.Games.ToDictionary(g => g.Id, ArenaReader.ToGameParameters);
    }

    /// <summary>What content/ ships, read once.</summary>
    public static MatchContent Default => Shipped.Value;

    public IReadOnlyList<ArenaData> Arenas { get; }

    public GamesData Games { get; }

    public MatchSettings Settings { get; }

    public IReadOnlyDictionary<int, ArenaData> Maps { get; }

    public IReadOnlyDictionary<int, GameParameters> Parameters { get; }

    /// <summary>The bot set-ups of the static data; none lets bots play the catalogue's characters.</summary>
    public IReadOnlyList<BotConfig> BotConfigs { get; init; } = [];

    /// <summary>The catalogue's character ids (content/match/menu.json), each bot playing one nobody else plays.</summary>
    public IReadOnlyList<int> CharacterIds { get; init; } = [];

    public static MatchContent Load(string contentFolder) => new(
        ArenaReader.ReadArenas(Path.Combine(contentFolder, "arenas")),
        ArenaReader.ReadGames(Path.Combine(contentFolder, "match", "games.json")),
        MatchSettings.Read(Path.Combine(contentFolder, "match", "room.json")))
    {
        CharacterIds = ReadCharacterIds(Path.Combine(contentFolder, "match", "menu.json")),
    };

    private static List<int> ReadCharacterIds(string path)
    {
        // A missing file is allowed and gives no ids, while a file that exists but can't be read
        // as expected throws with its path in the message.
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            return [.. document.RootElement.GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("id").GetInt32())];
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The content folder beside the program, else the nearest one up from it (a source checkout).</summary>
    public static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Testing for the arenas subfolder makes the climb pass over an unrelated folder that
            // is merely named content.
            if (Directory.Exists(Path.Combine(candidate, "arenas")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No content/arenas folder at or above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The constructor doesn't take the two init-only lists, so they must be copied here or the
    /// variant would fall back to empty ones.
    /// </summary>
    public MatchContent With(MatchSettings settings) => new(Arenas, Games, settings) { BotConfigs = BotConfigs, CharacterIds = CharacterIds };

    /// <summary>The same content with every game set-up changed, e.g. shorter rounds for a test.</summary>
    public MatchContent WithGames(Func<GameSetup, GameSetup> change) =>
        new(Arenas, Games with { Games = [.. Games.Games.Select(change)] }, Settings) { BotConfigs = BotConfigs, CharacterIds = CharacterIds };

    public GameParameters GameOf(GameType type) =>
        Parameters.Values.FirstOrDefault(p => p.GameType == type)
        ?? throw new InvalidOperationException($"No game set-up of type {type}");

    public ArenaData MapOf(GameType type) =>
        Arenas.FirstOrDefault(a => a.GameType == type) ?? throw new InvalidOperationException($"No map of type {type}");

    /// <summary>Fills the storage's maps, game set-ups and global parameters (and a bot set-up when it has none).</summary>
    public void FillStorage(DataStorage storage)
    {
        storage.Maps = [];
        foreach (var arena in Arenas)
        {
            storage.Maps.Add(ArenaReader.ToMap(arena));
        }

        storage.GameParameters = [];
        foreach (var parameters in Parameters.Values)
        {
            // The storage receives the same instances that Parameters holds, so changing one
            // through the storage changes it here too.
            storage.GameParameters.Add(parameters);
        }

        var globals = ArenaReader.ToParameters(Games);
        storage.Parameters ??= [];
        // Max throws on an empty sequence, hence the separate start at 1. With ids 3 and 7
        // present, the first added parameter gets 8.
        var nextId = storage.Parameters.Count == 0 ? 1 : storage.Parameters.Max(p => p.Id) + 1;
        foreach (var parameter in globals)
        {
            // A parameter already stored under that name keeps its value and id, so filling the
            // same storage twice adds no duplicates.
            if (storage.Parameters.All(p => p.Name != parameter.Name))
            {
                parameter.Id = nextId++;
                storage.Parameters.Add(parameter);
            }
        }

        if (storage.BotConfigs is null || storage.BotConfigs.Count == 0)
        {
            storage.BotConfigs = [new BotConfig { Id = 1, CharacterId = 1 }];
        }
    }
}
