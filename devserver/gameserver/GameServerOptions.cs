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

    /// <summary>Keeps the latest received datagrams on their session for inspection (tests); the program turns it off.</summary>
    public bool RecordDatagrams { get; init; } = true;

    /// <summary>How many of a session's latest datagrams are kept when recording; older ones are dropped.</summary>
    public int RecordedDatagramLimit { get; init; } = 1024;

    /// <summary>Receives the server's own diagnostics, one rate-limited line each; none by default.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Most diagnostic lines per second; a flood of bad input is summed up in one more line.</summary>
    public int LogLinesPerSecond { get; init; } = Talvex.Common.Utils.Logging.RateLimitedLog.DefaultLinesPerSecond;

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
