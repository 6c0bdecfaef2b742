/*
 * Answers endpoint queries from two stored sets, picked by the connection type fixed at
 * construction. DebugServer and Standalone share the debug set, and Pair has its own. Backend
 * getters serve all three, game server getters only the first two and match maker getters only
 * Pair; Cluster is served by none of them. A getter that the type does not serve throws
 * ArgumentOutOfRangeException, so callers have to look at ConnectType first.
 */
namespace Code.Configuration;

public sealed class NetworkConfiguration : INetworkConfiguration
{
    /// <summary>
    /// Endpoints for DebugServer and Standalone; this set has no match maker.
    /// </summary>
    private readonly string _debugServerBackendProtocol;
    private readonly string _debugServerBackendAddress;
    private readonly ushort _debugServerBackendPort;
    private readonly string _debugServerGameServerAddress;
    private readonly ushort _debugServerGameServerPort;
    private readonly ushort _debugServerGameServerHttpPort;
    /// <summary>
    /// Endpoints for Pair; this set has a match maker in place of a game server.
    /// </summary>
    private readonly string _pairBackendProtocol;
    private readonly string _pairBackendAddress;
    private readonly ushort _pairBackendPort;
    private readonly string _pairMatchMakerAddress;
    private readonly ushort _pairMatchMakerPort;

    /// <summary>
    /// Stores the values unchecked, so an empty address or a port of 0 comes back from the getters
    /// as it is. Many neighbouring parameters share a type, so swapped arguments still compile.
    /// </summary>
    public NetworkConfiguration(
        ConnectType connectType,
        string routerUrl,
        string debugServerBackendProtocol,
        string debugServerBackendAddress,
        ushort debugServerBackendPort,
        string debugServerGameServerAddress,
        ushort debugServerGameServerPort,
        ushort debugServerGameServerHttpPort,
        string pairBackendProtocol,
        string pairBackendAddress,
        ushort pairBackendPort,
        string pairMatchMakerAddress,
        ushort pairMatchMakerPort)
    {
        ConnectType = connectType;
        RouterUrl = routerUrl;
        _debugServerBackendProtocol = debugServerBackendProtocol;
        _debugServerBackendAddress = debugServerBackendAddress;
        _debugServerBackendPort = debugServerBackendPort;
        _debugServerGameServerAddress = debugServerGameServerAddress;
        _debugServerGameServerPort = debugServerGameServerPort;
        _debugServerGameServerHttpPort = debugServerGameServerHttpPort;
        _pairBackendProtocol = pairBackendProtocol;
        _pairBackendAddress = pairBackendAddress;
        _pairBackendPort = pairBackendPort;
        _pairMatchMakerAddress = pairMatchMakerAddress;
        _pairMatchMakerPort = pairMatchMakerPort;
    }

    public ConnectType ConnectType { get; }

    /// <summary>
    /// Can be replaced at run time, unlike the endpoints, and is readable under every connection
    /// type.
    /// </summary>
    public string RouterUrl { get; set; }

    public string GetBackendProtocol() => ConnectType switch
    {
        ConnectType.DebugServer or ConnectType.Standalone => _debugServerBackendProtocol,
        ConnectType.Pair => _pairBackendProtocol,
        _ => throw NotServed(nameof(GetBackendProtocol)),
    };

    /// <summary>
    /// Uses the same choice as the protocol and port getters, so the three parts always come from
    /// one set.
    /// </summary>
    public string GetBackendAddress() => ConnectType switch
    {
        ConnectType.DebugServer or ConnectType.Standalone => _debugServerBackendAddress,
        ConnectType.Pair => _pairBackendAddress,
        _ => throw NotServed(nameof(GetBackendAddress)),
    };

    public ushort GetBackendPort() => ConnectType switch
    {
        ConnectType.DebugServer or ConnectType.Standalone => _debugServerBackendPort,
        ConnectType.Pair => _pairBackendPort,
        _ => throw NotServed(nameof(GetBackendPort)),
    };

    /// <summary>
    /// Throws under Pair, where the match maker getters answer instead.
    /// </summary>
    public string GetGameServerAddress() => IsDebugOrStandalone
        ? _debugServerGameServerAddress
        : throw NotServed(nameof(GetGameServerAddress));

    public ushort GetGameServerPort() => IsDebugOrStandalone
        ? _debugServerGameServerPort
        : throw NotServed(nameof(GetGameServerPort));

    public ushort GetGameServerHttpPort() => IsDebugOrStandalone
        ? _debugServerGameServerHttpPort
        : throw NotServed(nameof(GetGameServerHttpPort));

    public string GetMatchMakerAddress() => ConnectType == ConnectType.Pair
        ? _pairMatchMakerAddress
        : throw NotServed(nameof(GetMatchMakerAddress));

    public ushort GetMatchMakerPort() => ConnectType == ConnectType.Pair
        ? _pairMatchMakerPort
        : throw NotServed(nameof(GetMatchMakerPort));

    private bool IsDebugOrStandalone => ConnectType is ConnectType.DebugServer or ConnectType.Standalone;

    /// <summary>
    /// Only builds the exception, so that it fits the throw expressions above. Under Cluster,
    /// GetBackendPort reports its own name in the message and Cluster as the actual value.
    /// </summary>
    private ArgumentOutOfRangeException NotServed(string getter) =>
        new(nameof(ConnectType), ConnectType, $"{getter} is not available for this connection type");
}
