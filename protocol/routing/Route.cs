/*
 * Holds one region's endpoints as get-only values, stored by the constructor without checks.
 * BuildRoutes passes the chosen game server's address and port twice, as the ping and the
 * matchmaker endpoint. GetBackendAddress joins the backend parts into a base URL, which ToString
 * reuses.
 */
namespace Talvex.Client;

/// <summary>The endpoints of one region: its backend and its least-loaded game server.</summary>
public class Route
{
    public Route(
        string region,
        string name,
        string pingAddress,
        ushort pingPort,
        string backendProtocol,
        string backendAddress,
        ushort backendPort,
        int backendId,
        string matchMakerAddress,
        ushort matchMakerPort)
    {
        Region = region;
        Name = name;
        PingAddress = pingAddress;
        PingPort = pingPort;
        BackendProtocol = backendProtocol;
        BackendAddress = backendAddress;
        BackendPort = backendPort;
        BackendId = backendId;
        MatchMakerAddress = matchMakerAddress;
        MatchMakerPort = matchMakerPort;
    }

    public int BackendId { get; }

    public string Region { get; }

    /// <summary>Shown for the route: the game server's name.</summary>
    public string Name { get; }

    public string PingAddress { get; }

    public ushort PingPort { get; }

    /// <summary>"http" or "https".</summary>
    public string BackendProtocol { get; }

    public string BackendAddress { get; }

    public ushort BackendPort { get; }

    public string MatchMakerAddress { get; }

    public ushort MatchMakerPort { get; }

    public string GetBackendAddress() => $"{BackendProtocol}://{BackendAddress}:{BackendPort}";

    public override string ToString() => $"{Region} '{Name}' backend {GetBackendAddress()} game {MatchMakerAddress}:{MatchMakerPort}";
}
