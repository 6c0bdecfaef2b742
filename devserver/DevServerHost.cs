using System.Net;
using System.Net.Sockets;
using DevServer.Backend;
using DevServer.Game;
using DevServer.MatchMaker;
using DevServer.Web;

namespace DevServer;

/// <summary>The ports the local servers listen on, all on 127.0.0.1; 0 takes a free one.</summary>
public sealed record DevServerPorts
{
    public const int DefaultRoom = 5082;
    public const int DefaultMatchMaker = 5056;
    public const int DefaultGame = 7777;

    public int Router { get; init; } = MetaServices.DefaultRouterPort;
    public int Backend { get; init; } = MetaServices.DefaultBackendPort;
    /// <summary>HTTP room creation ("createroom") of the debug-server connection.</summary>
    public int Room { get; init; } = DefaultRoom;
    public int MatchMaker { get; init; } = DefaultMatchMaker;
    /// <summary>UDP; the router lists it as the region's game server.</summary>
    public int Game { get; init; } = DefaultGame;

    /// <summary>Every port taken from the system: for tests that run side by side.</summary>
    public static DevServerPorts Ephemeral { get; } = new() { Router = 0, Backend = 0, Room = 0, MatchMaker = 0, Game = 0 };
}

/// <summary>A local server could not listen: another program (often a second copy of this one) holds its port.</summary>
public sealed class PortInUseException(string server, int port, string option)
    : Exception($"The {server} port {port} is already in use on 127.0.0.1; stop what holds it or choose another port with {option}")
{
    public string Server { get; } = server;
    public int Port { get; } = port;
    /// <summary>The devserver option that changes the port.</summary>
    public string Option { get; } = option;
}

/// <summary>Starts the local servers a player needs to play on one machine, all on 127.0.0.1.</summary>
public sealed class DevServerHost : IDisposable, IAsyncDisposable
{
    private MetaServices? _meta;
    private LocalWebServer? _createRoom;
    private MatchMakerServer? _matchMaker;
    private int _disposed;

    private DevServerHost(GameServer gameServer)
    {
        GameServer = gameServer;
    }

    public GameServer GameServer { get; }

    /// <summary>Router and backend; null for a host made by <see cref="Start"/>.</summary>
    public MetaServices? Meta => _meta;

    public LocalWebServer? CreateRoom => _createRoom;

    public MatchMakerServer? MatchMaker => _matchMaker;

    /// <summary>The game server alone.</summary>
    public static DevServerHost Start(GameServerOptions? gameServerOptions = null) =>
        new(new GameServer(gameServerOptions));

    /// <summary>
    /// Game server, router, backend, room creation and match maker. A port held by another program fails with
    /// <see cref="PortInUseException"/> naming it; whatever had started is stopped again.
    /// </summary>
    public static async Task<DevServerHost> StartAllAsync(DevServerPorts ports, GameServerOptions? options = null,
        string clientVersion = MetaServices.DefaultClientVersion, string? statePath = null)
    {
        options ??= new GameServerOptions();
        var host = new DevServerHost(Guard(() => new GameServer(options with { Port = ports.Game }), "game server", ports.Game, "--game-port", udp: true));
        try
        {
            var meta = await GuardAsync(() => MetaServices.StartAsync(host.GameServer.Port, ports.Router, ports.Backend, clientVersion,
                    statePath == null ? null : new PlayerStateFile(statePath, options.Log)),
                ("router", ports.Router, "--router-port"), ("backend", ports.Backend, "--backend-port")).ConfigureAwait(false);
            host._meta = meta;
            meta.Backend.Log = options.Log;
            if (options.Log is { } log)
            {
                meta.Router.Web.Log = log;
                meta.Backend.Web.Log = log;
            }
            var rooms = Match.MatchModule.Of(host.GameServer);
            // A flood of bad room data must not flood the log.
            rooms.Log = options.Log == null ? null : new RateLimitedLog(options.Log, options.Time).Write;
            ConnectRooms(rooms, meta.Backend, options.Log);
            host._createRoom = await GuardAsync(() => JoinModule.StartCreateRoomEndpointAsync(host.GameServer, ports.Room),
                ("room creation", ports.Room, "--room-port")).ConfigureAwait(false);
            if (options.Log is { } roomLog) host._createRoom.Log = roomLog;
            host._matchMaker = Guard(() => new MatchMakerServer(host.GameServer, options with { Port = ports.MatchMaker }),
                "match maker", ports.MatchMaker, "--match-maker-port", udp: true);
            return host;
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Lets the rooms name players by their backend session and hand each human's result to the backend, which
    /// grants it and keeps the room's reward for one multiplication.
    /// </summary>
    public static void ConnectRooms(Match.MatchRooms rooms, LocalBackend backend, Action<string>? log = null)
    {
        rooms.Profiles = session => backend.FindPlayerBySession(session) is { } player
            ? new Match.RoomProfile(player.StringId ?? string.Empty, player.NickName ?? string.Empty)
            : null;
        rooms.Results = new BackendResults(backend, log);
    }

    private sealed class BackendResults(LocalBackend backend, Action<string>? log) : Match.IMatchResults
    {
        public void Report(Match.MatchResult result)
        {
            // The score follows the booking: a repeated report books neither.
            if (!backend.ReportMatch(result.RoomId, result.StringId, result.Won, result.Reward))
                log?.Invoke($"No backend player {result.StringId} for the result of room {result.RoomId}");
            else
                backend.BookScore(result.StringId, result.RoundsSurvived, result.Won);
        }
    }

    /// <summary>One line per server: what listens where.</summary>
    public IReadOnlyList<string> Describe()
    {
        var lines = new List<string> { $"Game server on udp://127.0.0.1:{GameServer.Port}" };
        if (_meta != null)
        {
            lines.Add($"Router on {_meta.Router.BaseUrl}");
            lines.Add($"Backend on {_meta.Backend.BaseUrl}");
        }
        if (_createRoom != null) lines.Add($"Room creation on {_createRoom.BaseUrl}");
        if (_matchMaker != null) lines.Add($"Match maker on udp://127.0.0.1:{_matchMaker.Port}");
        return lines;
    }

    /// <summary>Whether another socket holds the port on 127.0.0.1.</summary>
    public static bool IsPortTaken(int port, bool udp)
    {
        if (port <= 0) return false;
        try
        {
            if (udp)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            }
            else
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
            }
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static T Guard<T>(Func<T> start, string server, int port, string option, bool udp)
    {
        try
        {
            return start();
        }
        catch (Exception e) when (e is not PortInUseException && IsPortTaken(port, udp))
        {
            throw new PortInUseException(server, port, option);
        }
    }

    private static async Task<T> GuardAsync<T>(Func<Task<T>> start, params (string Server, int Port, string Option)[] servers)
    {
        try
        {
            return await start().ConfigureAwait(false);
        }
        // A state file held by another backend is refused before any port is bound: that is the error to show.
        catch (Exception e) when (e is not PortInUseException and not StateFileInUseException)
        {
            foreach (var (server, port, option) in servers)
                if (IsPortTaken(port, udp: false)) throw new PortInUseException(server, port, option);
            throw;
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _matchMaker?.Dispose();
        if (_createRoom != null) await _createRoom.DisposeAsync().ConfigureAwait(false);
        if (_meta != null) await _meta.DisposeAsync().ConfigureAwait(false);
        GameServer.Dispose();
    }
}
