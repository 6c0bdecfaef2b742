/*
 * Keeps a list of servers in memory and serves it to clients that post a list request to a local
 * web server. StartAsync brings up the web server, and the private constructor then maps the
 * endpoint on it. AddRegion, Add and Clear change the list under the same lock the request handler
 * reads it with, so a change shows from the next request on.
 */
using DevServer.Web;
using Talvex.Contract.Routing;
using Talvex.Routing.Balancing.Messages;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace DevServer.Router;

/// <summary>Local router on 127.0.0.1 answering "Server/GetServerInfoList" with the servers it was given.</summary>
public sealed class LocalRouter : IAsyncDisposable
{
    public const string ServerListEndpoint = "Server/GetServerInfoList";

    private readonly BinarySerializer _serializer = new();
    private readonly Lock _lock = new();
    private readonly List<ServerInfo> _servers = [];
    /// <summary>
    /// Raised before use, so the first id is 1; Clear leaves it alone, and ids are not handed out
    /// again.
    /// </summary>
    private int _nextId;

    private LocalRouter(LocalWebServer web)
    {
        Web = web;
        web.MapPost(ServerListEndpoint, body =>
        {
            var request = _serializer.DeserializeAs<GetServerInfoListRequest>(body);
            var response = new GetServerInfoListResponse { ServerInfoList = new EntityDictionary<ServerInfo>() };
            lock (_lock)
            {
                foreach (var server in _servers)
                {
                    // With ActualOnly set, only approved servers are listed; without it, all of
                    // them are.
                    if (!request.ActualOnly || server.IsApproved)
                        response.ServerInfoList.Add(server);
                }

                LastActualOnly = request.ActualOnly;
            }

            return Task.FromResult(_serializer.Serialize(response));
        });
    }

    public LocalWebServer Web { get; }

    public string BaseUrl => Web.BaseUrl;

    public EndpointFaults Faults => Web.Faults(ServerListEndpoint);

    /// <summary>
    /// Null until the first request, then the flag of the latest one, so a test can check what the
    /// client asked for.
    /// </summary>
    public bool? LastActualOnly { get; private set; }

    public static async Task<LocalRouter> StartAsync(int port = 0) =>
        new(await LocalWebServer.StartAsync(port).ConfigureAwait(false));

    /// <summary>Lists one backend and one game server for a region, in the order regions are added.</summary>
    public void AddRegion(
        string region,
        string clientVersion,
        ushort backendHttpPort,
        ushort gameServerPort,
        string gameServerName = "",
        string address = "127.0.0.1",
        int peerCount = 0)
    {
        // Both entries go in under one lock, so no request sees a region with its backend but
        // without its game server.
        lock (_lock)
        {
            // On a new router the first region gets ids 1 (backend) and 2 (game server), the
            // second 3 and 4.
            _servers.Add(new ServerInfo
            {
                Id = ++_nextId,
                Address = address,
                Ports = backendHttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                HttpPort = backendHttpPort,
                ServerRole = ServerRole.BackEnd,
                Name = $"{region}-backend",
                Region = region,
                ClientVersion = clientVersion,
                IsApproved = true,
            });
            // Without a given name, region "eu" yields "eu-game". The peer count is set on this
            // entry only.
            _servers.Add(new ServerInfo
            {
                Id = ++_nextId,
                Address = address,
                Ports = gameServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ServerRole = ServerRole.GameServer,
                Name = gameServerName.Length > 0 ? gameServerName : $"{region}-game",
                Region = region,
                ClientVersion = clientVersion,
                IsApproved = true,
                PeerCount = peerCount,
            });
        }
    }

    public void Add(ServerInfo server)
    {
        lock (_lock)
        {
            // An id of 0 counts as unassigned and is filled in on the caller's own object; any
            // other id is kept.
            if (server.Id == 0)
                server.Id = ++_nextId;
            _servers.Add(server);
        }
    }

    public void Clear()
    {
        lock (_lock)
            _servers.Clear();
    }

    /// <summary>
    /// The router owns its web server, so disposing the router shuts that down too.
    /// </summary>
    public ValueTask DisposeAsync() => Web.DisposeAsync();
}
