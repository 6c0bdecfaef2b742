/*
 * Parses the network configuration text into a decision and a set of ports. Read takes the local
 * flag first, then the router address, then the remaining ports, and falls back to DevServerPorts
 * defaults for missing entries. A wrongly typed flag, a malformed router address or a non-text
 * state path stops it with InvalidDataException naming the key.
 */
using System.Text.Json;
using DevServer;

namespace Code.App.Startup;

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
        // A missing key means false. When the key is present only a JSON true or false passes, so
        // the text "true" in quotes throws.
        var local = root.TryGetProperty(Key, out var value) && value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"Network configuration: '{Key}' must be true or false"),
        };
        var defaults = new DevServerPorts();
        // A missing, non-text or empty address counts as not given and keeps the default router
        // port.
        var routerUrl = root.TryGetProperty("routerUrl", out var url) && url.ValueKind == JsonValueKind.String ? url.GetString() : null;
        var routerPort = defaults.Router;
        if (!string.IsNullOrEmpty(routerUrl))
        {
            if (!Uri.TryCreate(routerUrl, UriKind.Absolute, out var router))
                throw new InvalidDataException($"Network configuration: 'routerUrl' {routerUrl} is not an address");
            // Checked only when local servers are wanted, since a server started here could not
            // answer for an address on another machine.
            if (local && !IsLoopback(router.Host))
                throw new InvalidDataException($"Network configuration: '{Key}' is true but 'routerUrl' {routerUrl} is not on this machine");
            // Without an explicit port, Uri supplies the scheme's own: 80 for http, 443 for https.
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
            // A blank path is treated like a missing one and becomes null.
            statePath = string.IsNullOrWhiteSpace(state.GetString()) ? null : state.GetString();
        }
        return new LocalServerPlan(local, ports) { StatePath = statePath };
    }

    /// <summary>
    /// Accepts the name localhost in any letter case, or a loopback address such as 127.0.0.1.
    /// Square brackets are trimmed first so that an IPv6 host like [::1] can be parsed.
    /// </summary>
    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));

    /// <summary>
    /// Uses the number at section.name when it fits 16 bits and is not zero. A missing section or
    /// name, 0, or a number such as 70000 gives the fallback.
    /// </summary>
    private static int Port(JsonElement root, string section, string name, int fallback) =>
        root.TryGetProperty(section, out var s) && s.ValueKind == JsonValueKind.Object && s.TryGetProperty(name, out var p)
        && p.TryGetUInt16(out var port) && port != 0 ? port : fallback;
}
