using System.Net;

namespace DevServer.Game;

public sealed record GameServerOptions
{
    /// <summary>The key the client presents by default; a protocol identifier, not a secret.</summary>
    public const string DefaultConnectionKey = "talvex-party";

    public string ConnectionKey { get; init; } = DefaultConnectionKey;

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Registers every <see cref="IGameServerModule"/> of this assembly at start.</summary>
    public bool LoadModules { get; init; } = true;

    /// <summary>Keeps every received datagram on its session for inspection; off for load runs.</summary>
    public bool RecordDatagrams { get; init; } = true;

    /// <summary>Receives the server's own diagnostics; none by default.</summary>
    public Action<string>? Log { get; init; }
}
