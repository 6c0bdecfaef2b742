using System.Text.Json;
using Code.App.Services;
using Code.App.Ui;
using DevServer;
using Engine;

namespace Code.App.Startup;

/// <summary>content/startup.json: the advertisement SDK's wait limit and the store page.</summary>
public sealed record StartupSettings
{
    public const string Path = "startup.json";

    /// <summary>Wall-clock milliseconds start-up waits for the advertisement SDK before it goes on without advertisements.</summary>
    public int AdsInitializationLimitMs { get; init; } = 10_000;

    /// <summary>The store page of the forced-update panel; https only.</summary>
    public string GameUpdateUrl { get; init; } = "";

    public static StartupSettings Load(IResources resources) => Check(ContentFile.Load<StartupSettings>(resources, Path));

    public static StartupSettings Check(StartupSettings settings)
    {
        if (settings.AdsInitializationLimitMs <= 0)
            throw new InvalidDataException($"content/{Path}: adsInitializationLimitMs must be above 0");
        if (!IsHttpsUrl(settings.GameUpdateUrl))
            throw new InvalidDataException($"content/{Path}: gameUpdateUrl must be an https:// address");
        return settings;
    }

    /// <summary>An absolute https address with a host; anything else is never handed to the system.</summary>
    public static bool IsHttpsUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.UserInfo);
}

/// <summary>One icon of content/icons.json.</summary>
public sealed record IconEntry
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
}

/// <summary>content/icons.json: the currency and loot-box icon tables.</summary>
public sealed record IconSettings
{
    public const string Path = "icons.json";

    public IconEntry[] Currencies { get; init; } = [];
    public IconEntry[] Lootboxes { get; init; } = [];

    public static IconSettings Load(IResources resources) => ContentFile.Load<IconSettings>(resources, Path);

    public static IEnumerable<IconInfo> Table(IEnumerable<IconEntry> entries) => entries.Select(e => new IconInfo(e.Id, null));
}

/// <summary>
/// Whether the game starts the local servers itself ("localServers" in content/network.json) and on which ports:
/// the router's from "routerUrl", the backend's, game server's and room creation's from "debugServer", the match
/// maker's from "pair", so the client and the servers it starts always agree.
/// </summary>
public sealed record LocalServerPlan(bool Local, DevServerPorts Ports)
{
    public const string Key = "localServers";
    public const string StateKey = "localStateFile";

    /// <summary>Where the local backend keeps the players' state ("localStateFile"); null for the user's data folder.</summary>
    public string? StatePath { get; init; }

    public static LocalServerPlan Read(string networkJson)
    {
        using var document = JsonDocument.Parse(networkJson, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = document.RootElement;
        var local = root.TryGetProperty(Key, out var value) && value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"Network configuration: '{Key}' must be true or false"),
        };
        var defaults = new DevServerPorts();
        var routerUrl = root.TryGetProperty("routerUrl", out var url) && url.ValueKind == JsonValueKind.String ? url.GetString() : null;
        var routerPort = defaults.Router;
        if (!string.IsNullOrEmpty(routerUrl))
        {
            if (!Uri.TryCreate(routerUrl, UriKind.Absolute, out var router))
                throw new InvalidDataException($"Network configuration: 'routerUrl' {routerUrl} is not an address");
            if (local && !IsLoopback(router.Host))
                throw new InvalidDataException($"Network configuration: '{Key}' is true but 'routerUrl' {routerUrl} is not on this machine");
            routerPort = router.Port;
        }
        var ports = new DevServerPorts
        {
            Router = routerPort,
            Backend = Port(root, "debugServer", "backendPort", defaults.Backend),
            Game = Port(root, "debugServer", "gameServerPort", defaults.Game),
            Room = Port(root, "debugServer", "gameServerHttpPort", defaults.Room),
            MatchMaker = Port(root, "pair", "matchMakerPort", defaults.MatchMaker),
        };
        string? statePath = null;
        if (root.TryGetProperty(StateKey, out var state))
        {
            if (state.ValueKind != JsonValueKind.String) throw new InvalidDataException($"Network configuration: '{StateKey}' must be a path");
            statePath = string.IsNullOrWhiteSpace(state.GetString()) ? null : state.GetString();
        }
        return new LocalServerPlan(local, ports) { StatePath = statePath };
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));

    private static int Port(JsonElement root, string section, string name, int fallback) =>
        root.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out var p)
        && p.TryGetUInt16(out var port) && port != 0 ? port : fallback;
}
