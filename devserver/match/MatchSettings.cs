using System.Text.Json;
using Plix.Shared.Data.Entity.Games;

namespace DevServer.Match;

/// <summary>The local match's tunables, read from content/match/room.json.</summary>
public sealed record MatchSettings
{
    /// <summary>Rounds after the lobby before the winner is named.</summary>
    public int RoundsPerCycle { get; init; } = 3;

    /// <summary>How long the next-game panel stays up; the round's spawn follows it.</summary>
    public int SwitchInMs { get; init; } = 3000;

    /// <summary>Pause between a round's end and the next switch.</summary>
    public int NextGameInMs { get; init; } = 5000;

    /// <summary>Period of the transform syncs to each client.</summary>
    public int SyncIntervalMs { get; init; } = 50;

    public int RoundReward { get; init; } = 20;

    public int WinReward { get; init; } = 100;

    /// <summary>Seed of every random choice; none picks one per room.</summary>
    public int? Seed { get; init; }

    /// <summary>Game types in play order; empty plays a seeded shuffle of every game type but the lobby.</summary>
    public List<GameType> GameOrder { get; init; } = [];

    /// <summary>Total players including bots; none takes the global parameter "MaxPlayers".</summary>
    public int? MaxPlayers { get; init; }

    /// <summary>Bot walking speed in units per second.</summary>
    public float BotSpeed { get; init; } = 4.5f;

    public int BotReactionMinMs { get; init; } = 150;

    public int BotReactionMaxMs { get; init; } = 520;

    /// <summary>Range of each bot's chance to break a game's rule.</summary>
    public double BotRuleBreakMin { get; init; } = 0.05;

    public double BotRuleBreakMax { get; init; } = 0.3;

    public int GreenMinMs { get; init; } = 2000;

    public int GreenMaxMs { get; init; } = 4000;

    public int RedMinMs { get; init; } = 1500;

    public int RedMaxMs { get; init; } = 3000;

    /// <summary>Traffic light: from the next-colour warning to the light.</summary>
    public int TrafficWarningMs { get; init; } = 3000;

    /// <summary>Traffic light: from the light to the next colouring.</summary>
    public int TrafficPauseMs { get; init; } = 2000;

    /// <summary>Lava: from the round's start to the first rise.</summary>
    public int LavaDelayMs { get; init; } = 3000;

    /// <summary>Meat room: how long the light stays in each state.</summary>
    public int MeatLightMs { get; init; } = 5000;

    public float MeatPushRange { get; init; } = 1.5f;

    public int MeatPushCooldownMs { get; init; } = 2500;

    /// <summary>Red light: from the doll's turn to the stand-still rule, long enough for a late frame and a human reaction.</summary>
    public int RedGraceMs { get; init; } = 800;

    /// <summary>Red light: how far a character may drift from where the grace left it (a stop is not instant).</summary>
    public float RedMoveLimit { get; init; } = 0.3f;

    /// <summary>From the start of play until a push lands, so nobody is knocked out before they can act.</summary>
    public int SpawnProtectionMs { get; init; } = 3000;

    /// <summary>How close a bot lets another character come before it steps aside.</summary>
    public float BotSpacing { get; init; } = 1.2f;

    /// <summary>A character body's radius, as the client's capsule: a bot never walks into another character's body.</summary>
    public float CharacterRadius { get; init; } = 0.45f;

    /// <summary>Glass bridge: the longest a bot hesitates before a row nobody has tried yet.</summary>
    public int BotHesitateMaxMs { get; init; } = 3000;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter<GameType>() },
    };

    public static MatchSettings Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<MatchSettings>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException($"{path}: the file holds no object");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
