using System.Text.Json;
using System.Text.Json.Serialization;
using Plix.Shared.Data.Entity.Games;

namespace Plix.Shared.Data.Arenas;

/// <summary>One game mode set-up as written in games.json; becomes a <c>GameParameters</c> record.</summary>
public sealed record GameSetup
{
    public int Id { get; init; }

    public string Name { get; init; } = string.Empty;

    public string? Description { get; init; }

    [JsonConverter(typeof(JsonStringEnumConverter<GameType>))]
    public GameType GameType { get; init; }

    public byte MaxPlayers { get; init; } = 8;

    public bool AddBots { get; init; } = true;

    public bool AddOtherPlayers { get; init; } = true;

    public ushort TimeBeforeBotsAdded { get; init; }

    public ushort TotalMatchTimeSec { get; init; } = 60;

    public byte CountdownTimerMaxValue { get; init; } = 3;

    public bool IsActive { get; init; } = true;

    public int? WeaponDamage { get; init; }

    public bool ProjectilePush { get; init; }

    public bool HandPush { get; init; } = true;
}

/// <summary>The game set-ups and the global parameters the match reads.</summary>
public sealed record GamesData
{
    /// <summary>Global parameters by name; numbers without a fraction are ints.</summary>
    public Dictionary<string, JsonElement> Parameters { get; init; } = [];

    public List<GameSetup> Games { get; init; } = [];

    public int IntParameter(string name) =>
        Parameters.TryGetValue(name, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetInt32()
            : throw new KeyNotFoundException($"Parameter {name} is missing or not a number");
}
