/*
 * Loads hand-written JSON for maps and game set-ups and reshapes it into the records used as
 * static data. Loading goes through one generic reader that deserializes the file, then hands the
 * result to a validator together with a callback that throws with the path in front. The
 * conversions are separate steps that take already loaded objects and touch no files, so they rely
 * on the checks made while reading. The class keeps no state besides its serializer options.
 */
using System.Text.Json;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Gameplay;
using Talvex.Serialization.Messages;

namespace Plix.Shared.Data.Arenas;

/// <summary>
/// Reads the arena files (one JSON per map) and games.json, and turns them into the static-data records
/// the backend serves. Every error names the file it came from.
/// </summary>
public static class ArenaReader
{
    /// <summary>
    /// Property names match in any casing, so "spawnPoints" fills SpawnPoints; comments and a comma
    /// after the last item are accepted too.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ArenaData ReadArena(string path) => Read<ArenaData>(path, Validate);

    /// <summary>Every "*.json" of the folder, ordered by map id.</summary>
    public static List<ArenaData> ReadArenas(string directory)
    {
        if (!Directory.Exists(directory))
        {
            throw new InvalidDataException($"{directory}: arena folder not found");
        }

        // The ordinal sort fixes the order in which files are read, so with several bad files the
        // same one is reported each time. The first failure ends the whole load.
        var arenas = Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal).Select(ReadArena).ToList();
        // A shared id shows only once all files are loaded, so it is checked here and not in
        // Validate, which sees one arena at a time.
        var duplicate = arenas.GroupBy(a => a.Id).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException($"{directory}: map id {duplicate.Key} is used by more than one file");
        }

        return [.. arenas.OrderBy(a => a.Id)];
    }

    public static GamesData ReadGames(string path) => Read<GamesData>(path, (games, fail) =>
    {
        if (games.Games.Select(g => g.Id).Distinct().Count() != games.Games.Count)
        {
            fail("two games share an id");
        }
    });

    public static Map ToMap(ArenaData arena)
    {
        // The row count is the highest row index plus one, so rows 0 to 4 give 5. A map without
        // platforms gets null, not 0.
        var map = new Map
        {
            Id = arena.Id,
            Name = arena.Name,
            IsActive = true,
            GameType = arena.GameType,
            KillOnThisY = arena.KillOnThisY,
            LavaRaisePer100Ms = arena.LavaRaisePer100Ms,
            PlatformsRemainingPercent = arena.PlatformsRemainingPercent,
            SinkPlatformFrequencyMs = arena.SinkPlatformFrequencyMs,
            SinkPlatformsTime = arena.SinkPlatformsTime,
            PlatformsRowsCount = arena.Platforms.Count == 0 ? null : arena.PlatformsRowsCount,
        };
        if (arena.Finish is { } finish)
        {
            // Position is the box's centre, so the two safe corners lie half a size to either
            // side: centre 10 with size 4 gives 8 and 12. Corner 1 is the lower one for
            // non-negative sizes. Without a finish the Safe values are left unset.
            var half = new[] { finish.Size[0] / 2, finish.Size[1] / 2, finish.Size[2] / 2 };
            (map.SafeX1, map.SafeY1, map.SafeZ1) = (finish.Position[0] - half[0], finish.Position[1] - half[1], finish.Position[2] - half[2]);
            (map.SafeX2, map.SafeY2, map.SafeZ2) = (finish.Position[0] + half[0], finish.Position[1] + half[1], finish.Position[2] + half[2]);
        }

        foreach (var point in arena.SpawnPoints)
        {
            map.SpawnPoints.Add(new SpawnPoint
            {
                Id = point.Id,
                MapId = arena.Id,
                PositionX = point.X,
                PositionY = point.Y,
                PositionZ = point.Z,
                RotationYEuler = point.RotationY,
            });
        }

        return map;
    }

    /// <summary>
    /// A plain copy, field by field: a setting added to GameSetup reaches the match parameters only
    /// if it is also listed here.
    /// </summary>
    public static GameParameters ToGameParameters(GameSetup game) => new()
    {
        Id = game.Id,
        Name = game.Name,
        Description = game.Description,
        GameType = game.GameType,
        MaxPlayers = game.MaxPlayers,
        AddBots = game.AddBots,
        AddOtherPlayers = game.AddOtherPlayers,
        TimeBeforeBotsAdded = game.TimeBeforeBotsAdded,
        TotalMatchTimeSec = game.TotalMatchTimeSec,
        CountdownTimerMaxValue = game.CountdownTimerMaxValue,
        IsActive = game.IsActive,
        WeaponDamage = game.WeaponDamage,
        ProjectilePush = game.ProjectilePush,
        HandPush = game.HandPush,
    };

    /// <summary>The global parameters with ids 1, 2, ... in file order.</summary>
    public static EntityDictionary<GlobalParameter> ToParameters(GamesData games)
    {
        var parameters = new EntityDictionary<GlobalParameter>();
        // Incremented before use, so the first id is 1. Inserting a parameter in the middle of the
        // file shifts the ids of those after it.
        var id = 0;
        foreach (var (name, value) in games.Parameters)
        {
            var parameter = new GlobalParameter { Id = ++id, Name = name };
            switch (value.ValueKind)
            {
                // A whole number fills both fields, so 3 can be read as int 3 or float 3. This
                // case must precede the general one: 2.5, or a number too large for an int, fails
                // TryGetInt32 and falls through to float only.
                case JsonValueKind.Number when value.TryGetInt32(out var whole):
                    parameter.IntValue = whole;
                    parameter.FloatValue = whole;
                    break;
                case JsonValueKind.Number:
                    parameter.FloatValue = value.GetSingle();
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    parameter.BoolValue = value.GetBoolean();
                    break;
                default:
                    // For a JSON string this is its text without quotes; an array or object is
                    // kept as its raw JSON.
                    parameter.StringValue = value.ToString();
                    break;
            }

            parameters.Add(parameter);
        }

        return parameters;
    }

    private static T Read<T>(string path, Action<T, Action<string>> validate)
    {
        T? value;
        try
        {
            using var stream = File.OpenRead(path);
            value = JsonSerializer.Deserialize<T>(stream, Options);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }

        // A file holding just the literal null parses without error and gives null.
        if (value is null)
        {
            throw new InvalidDataException($"{path}: the file holds no object");
        }

        // The callback throws, so a validator stops at its first complaint. It runs outside the
        // try, so its exception is not wrapped a second time.
        validate(value, message => throw new InvalidDataException($"{path}: {message}"));
        return value;
    }

    private static void Validate(ArenaData arena, Action<string> fail)
    {
        if (arena.SpawnPoints.Count == 0)
        {
            fail("the map has no spawn points");
        }

        if (arena.SpawnPoints.Select(p => p.Id).Distinct().Count() != arena.SpawnPoints.Count)
        {
            fail("two spawn points share an id");
        }

        var boxes = arena.Pieces.Select(p => (p.Position, p.Size))
            .Concat(arena.Platforms.Select(p => (p.Box.Position, p.Box.Size)))
            .Concat(arena.Tiles.Concat(arena.Islands).Select(t => (t.Box.Position, t.Box.Size)));
        // Vectors are read by index 0 to 2 elsewhere, so a shorter array would otherwise fail far
        // from its file. A missing doll passes, because the pattern does not match null.
        if (boxes.Any(b => b.Position.Length != 3 || b.Size.Length != 3) || arena.Waypoints.Any(w => w.Length != 3)
            || arena.Doll is { Length: not 3 })
        {
            fail("a position, size or waypoint is not three numbers");
        }
    }
}
