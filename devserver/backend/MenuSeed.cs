/*
 * Turns a JSON file into the menu's starting data: storage records through FillStorage and
 * leaderboard rows through BoardRows. Load deserializes the file and runs Validate before it hands
 * the record out, and both consumers lean on the rules checked there. Default does this once for
 * the shipped file and shares the result. A record built in code or by a with-expression skips
 * Validate, so its maker must keep the same rules.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Entity.Skins;
using Plix.Shared.Data.Storage;

namespace DevServer.Backend;

/// <summary>
/// What the menu needs of the served storage and the board (content/match/menu.json): the character catalogue with its
/// unlock thresholds, the menu's currencies and global parameters, and the bot rows of the leaderboard.
/// </summary>
public sealed record MenuSeed
{
    public const string FileName = "menu.json";
    public const int SoftCurrencyId = 1;
    public const int DebtCurrencyId = 2;
    public const int AdCurrencyId = 7;
    /// <summary>Shard currency of character N is this plus N, clear of the fixed ids.</summary>
    public const int ShardCurrencyBase = 100;
    public const string DebtParameter = "DefaultCurrency2Value";

    /// <summary>
    /// Disallow makes a misspelled or unknown property raise a JsonException, which Load reports
    /// with the path, instead of silently leaving a default in place.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// The file is read on the first use of Default, not at type load. Lazy also keeps an exception
    /// from the factory, so after a failed load later uses rethrow it without reading the file
    /// again.
    /// </summary>
    private static readonly Lazy<MenuSeed> Shipped = new(() =>
        Load(Path.Combine(Match.MatchContent.FindContentFolder(), "match", FileName)));

    public IReadOnlyList<SeedCharacter> Characters { get; init; } = [];

    public IReadOnlyList<SeedParameter> Parameters { get; init; } = [];

    public SeedBoard Board { get; init; } = new();

    /// <summary>
    /// A file without a limits section keeps the defaults that MetaLimits declares.
    /// </summary>
    public MetaLimits Limits { get; init; } = new();

    public static MenuSeed Default => Shipped.Value;

    public static MenuSeed Load(string path)
    {
        try
        {
            // Deserialize returns null only for the JSON literal null; a file with no content
            // raises a JsonException instead.
            var seed = JsonSerializer.Deserialize<MenuSeed>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException("empty");
            seed.Validate();
            return seed;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            // Parse, validation and file errors leave as one exception type that names the path,
            // with the cause kept inside.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Bot rows, best first: names cycle with a running number, scores fall by a fixed step.</summary>
    public IReadOnlyList<BoardRow> BoardRows()
    {
        var rows = new List<BoardRow>(Board.Count);
        // With names A and B, a count of 3, a top score of 100 and a step of 10, the rows are A1
        // 100, B2 90 and A3 80. The cast to long comes before the multiplication, so a large step
        // times the index cannot overflow int.
        for (var i = 0; i < Board.Count; i++)
            rows.Add(new BoardRow($"bot-{i + 1}", $"{Board.Names[i % Board.Names.Count]}{i + 1}", Board.TopScore - (long)Board.Step * i));
        return rows;
    }

    /// <summary>Adds the catalogue, currencies and parameters; a parameter already present keeps its value.</summary>
    public void FillStorage(DataStorage storage)
    {
        storage.Currencies ??= [];
        AddCurrency(storage, SoftCurrencyId, CurrencyType.Currency1, "Coins");
        AddCurrency(storage, DebtCurrencyId, CurrencyType.Currency2, "Debt");
        AddCurrency(storage, AdCurrencyId, CurrencyType.Ad, "Ad tickets");
        storage.Characters ??= [];
        storage.CharacterStats ??= [];
        storage.Skins ??= [];
        // One id is the key of the character, its stats and its default skin, and that links the
        // three. They are added without the lookup AddCurrency makes, so the storage should not
        // hold these ids yet.
        foreach (var c in Characters)
        {
            storage.CharacterStats.Add(new CharacterStats { Id = c.Id, DefaultHealth = 100, TimerToStartHealingMs = 3000, HealValue = 5, HealLimit = 100 });
            storage.Skins.Add(new Skin { Id = c.Id, ItemType = GameItemType.Character, ItemId = c.Id, Name = c.Name + "_default", IsShownInShop = true });
            storage.Characters.Add(new Character { Id = c.Id, DefaultSkinId = c.Id, CharacterStatsId = c.Id, Name = c.Name, BalanceToClaim = c.BalanceToClaim });
            // Character 3 gets currency 103, tied back to it by the related type and id.
            // LootboxSeed builds shard ids with the same sum, so the base must stay shared.
            AddCurrency(storage, ShardCurrencyBase + c.Id, CurrencyType.Shard, c.Name + " shards", GameItemType.Character, c.Id);
        }
        storage.Parameters ??= [];
        // New ids continue after the highest one held: a maximum of 7 gives 8, and an empty table
        // starts at 1.
        var nextId = storage.Parameters.Count == 0 ? 1 : storage.Parameters.Max(p => p.Id) + 1;
        foreach (var p in Parameters)
        {
            // The match is by name and sees parameters added earlier in this loop, so when the
            // seed repeats a name the first entry wins.
            if (storage.Parameters.Any(held => held.Name == p.Name)) continue;
            storage.Parameters.Add(new GlobalParameter
            {
                Id = nextId++, Name = p.Name, BoolValue = p.Bool, IntValue = p.Int, LongValue = p.Long, FloatValue = p.Float, StringValue = p.String ?? "",
            });
        }
    }

    private static void AddCurrency(DataStorage storage, int id, CurrencyType type, string name, GameItemType? related = null, int? relatedId = null)
    {
        // Presence is judged by id alone; a currency already held keeps its own type and name.
        if (storage.Currencies![id] == null)
            storage.Currencies.Add(new Currency { Id = id, Type = type, Name = name, RelatedObjectType = related, RelatedObjectId = relatedId });
    }

    private void Validate()
    {
        if (Characters.Count == 0) throw new InvalidDataException("no characters");
        if (Characters.Select(c => c.Id).Distinct().Count() != Characters.Count) throw new InvalidDataException("two characters share an id");
        if (Characters.Any(c => c.Id <= 0 || string.IsNullOrWhiteSpace(c.Name) || c.BalanceToClaim < 0))
            throw new InvalidDataException("a character needs a positive id, a name and a threshold of 0 or more");
        foreach (var p in Parameters)
        {
            // A slot counts once it is set, whatever its value: an int of 0, false or an empty
            // string is one slot, while an int together with a long makes two and is refused.
            var slots = (p.Bool.HasValue ? 1 : 0) + (p.Int.HasValue ? 1 : 0) + (p.Long.HasValue ? 1 : 0) + (p.Float.HasValue ? 1 : 0) + (p.String != null ? 1 : 0);
            if (string.IsNullOrWhiteSpace(p.Name) || slots != 1) throw new InvalidDataException($"parameter '{p.Name}' needs a name and exactly one value slot");
        }
        // A board of zero rows may leave its names empty; any larger one needs a name, because
        // BoardRows takes the index modulo the number of names.
        if (Board.Count < 0 || Board.Count > 0 && Board.Names.Count == 0) throw new InvalidDataException("board rows need names");
        if (Board.RoundScore < 0 || Board.WinScore < 0) throw new InvalidDataException("match scores cannot be negative");
        // This throws the same exception type as the checks above, so Load adds the path to limit
        // errors too.
        Limits.Validate();
    }

    public sealed record SeedCharacter(int Id, string Name, long BalanceToClaim);

    public sealed record SeedParameter(string Name)
    {
        /// <summary>
        /// The slots are nullable so that an unset one can be told apart from false or 0.
        /// </summary>
        public bool? Bool { get; init; }
        public int? Int { get; init; }
        public long? Long { get; init; }
        public float? Float { get; init; }
        public string? String { get; init; }
    }

    public sealed record SeedBoard
    {
        public IReadOnlyList<string> Names { get; init; } = [];
        public int Count { get; init; }
        public long TopScore { get; init; }
        public int Step { get; init; }

        /// <summary>Score a player earns for each round of a match it was still in when the round ended.</summary>
        public int RoundScore { get; init; }

        /// <summary>Score a player earns for winning a match.</summary>
        public int WinScore { get; init; }
    }
}

/// <summary>A leaderboard row that belongs to no account.</summary>
public sealed record BoardRow(string PlayerId, string Nickname, long Score);
