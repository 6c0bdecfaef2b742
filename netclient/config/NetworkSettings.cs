/*
 * Turns JSON network settings into one settings object or fails with an InvalidDataException that
 * says what is wrong. Load reads the file and passes its text to Parse, which builds the
 * configuration, client version, connection key and tunables. The small readers share one rule: an
 * absent or null key gives a fallback, while a value of the wrong kind stops the read. connectType
 * and a non-empty clientVersion are required. Endpoints are not checked against the connection
 * type, so a missing one shows up as an empty address or port 0.
 */
using System.Text.Json;

namespace Code.Configuration;

/// <summary>
/// Network settings of a build, read from a JSON data file (content/network.json):
/// the network configuration, the client version, the connection key and the tunables.
/// </summary>
public sealed class NetworkSettings
{
    /// <summary>
    /// Used when the settings give no key, and by a room peer that was handed no socket factory.
    /// </summary>
    public const string DefaultConnectionKey = "talvex-party";
    public const string DefaultFileName = "network.json";

    public NetworkSettings(NetworkConfiguration configuration, string clientVersion, string connectionKey, NetworkTunables tunables)
    {
        ArgumentNullException.ThrowIfNull(tunables);
        Configuration = configuration;
        ClientVersion = clientVersion;
        ConnectionKey = connectionKey;
        Tunables = tunables;
    }

    /// <summary>Ticks, sizes and limits of the network client ("tunables"; absent keys keep their defaults).</summary>
    public NetworkTunables Tunables { get; }

    public NetworkConfiguration Configuration { get; }

    public string ClientVersion { get; }

    /// <summary>Shared with the game server and match maker; not a secret, but kept out of logs.</summary>
    public string ConnectionKey { get; }

    public static NetworkSettings Load(string path)
    {
        string json;
        // Only read failures are wrapped, with the cause kept inside; a bad argument, such as an
        // empty path, surfaces as its own exception type.
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Network configuration '{path}' cannot be read: {e.Message}", e);
        }

        return Parse(json);
    }

    public static NetworkSettings Parse(string json)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are let through, though strict JSON forbids both.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Network configuration is not valid JSON: {e.Message}", e);
        }

        // The elements are valid only while the document is open, so all the reading is done
        // inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("Network configuration must be a JSON object");

            var connectType = ReadConnectType(root);
            // An absent section is null, and the readers below then return their fallback for each
            // of its keys.
            var debug = Section(root, "debugServer");
            var pair = Section(root, "pair");
            // The arguments go by position and have to follow the constructor's order; the
            // compiler would not notice two swapped strings or ports.
            var configuration = new NetworkConfiguration(
                connectType,
                String(root, "routerUrl"),
                String(debug, "backendProtocol", "http"),
                String(debug, "backendAddress"),
                Port(debug, "backendPort"),
                String(debug, "gameServerAddress"),
                Port(debug, "gameServerPort"),
                Port(debug, "gameServerHttpPort"),
                String(pair, "backendProtocol", "http"),
                String(pair, "backendAddress"),
                Port(pair, "backendPort"),
                String(pair, "matchMakerAddress"),
                Port(pair, "matchMakerPort"));

            var clientVersion = String(root, "clientVersion");
            // One check is enough, because String returns an empty text for an absent or null key
            // too.
            if (clientVersion.Length == 0)
                throw new InvalidDataException("Network configuration: 'clientVersion' is required");

            var key = String(root, "connectionKey", DefaultConnectionKey);
            // The fallback above covers an absent or null key; this covers one that is present but
            // empty.
            if (key.Length == 0)
                key = DefaultConnectionKey;

            var tunables = NetworkTunables.Read(Section(root, "tunables"));
            return new NetworkSettings(configuration, clientVersion, key, tunables);
        }
    }

    /// <summary>
    /// Takes the name or the number: "Pair" and 2 both give Pair, while "pair" fails on case and 7
    /// on having no member.
    /// </summary>
    private static ConnectType ReadConnectType(JsonElement root)
    {
        if (!root.TryGetProperty("connectType", out var value))
            throw new InvalidDataException("Network configuration: 'connectType' is required");

        // TryParse also accepts digits in a string, so "2" gives Pair. It would let "7" through as
        // well, which is why IsDefined has to follow.
        if (value.ValueKind == JsonValueKind.String
            && Enum.TryParse<ConnectType>(value.GetString(), ignoreCase: false, out var named)
            && Enum.IsDefined(named))
            return named;

        // TryGetInt32 turns down fractions and numbers too large for an int, so 2.5 ends in the
        // error below.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined((ConnectType)number))
            return (ConnectType)number;

        throw new InvalidDataException($"Network configuration: unknown 'connectType' {value.GetRawText()}");
    }

    /// <summary>
    /// Treats an explicit null like an absent section; any other kind, such as an array or a
    /// string, is an error.
    /// </summary>
    private static JsonElement? Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null)
            return null;
        if (section.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Network configuration: '{name}' must be an object");
        return section;
    }

    /// <summary>
    /// The fallback stands in only for an absent or null key. An empty string in the file is
    /// returned as it is, even where a fallback such as "http" is given.
    /// </summary>
    private static string String(JsonElement? parent, string name, string fallback = "")
    {
        if (parent is not { } element || !element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"Network configuration: '{name}' must be a string");
        return value.GetString() ?? fallback;
    }

    /// <summary>
    /// Returns 0 for an absent or null key, the same result as a port written as 0.
    /// </summary>
    private static ushort Port(JsonElement? parent, string name)
    {
        if (parent is not { } element || !element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return 0;
        // The kind is tested first because TryGetUInt16 throws on a value that is not a number.
        // 70000, -1 and the string "80" all end in this error.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetUInt16(out var port))
            throw new InvalidDataException($"Network configuration: '{name}' must be a port number (0-65535)");
        return port;
    }
}
