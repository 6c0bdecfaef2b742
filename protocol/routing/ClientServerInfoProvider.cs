using Talvex.Contract.Common.Logging;
using Talvex.Contract.Routing;
using Talvex.Serialization.Messages;

namespace Talvex.Contract.Routing.Balancing
{
    /// <summary>Fetches the server list from the router.</summary>
    public interface IRouterClient
    {
        /// <summary>The router's server list; null when its answer was not OK.</summary>
        Task<EntityDictionary<ServerInfo>?> GetServerInfoList(bool actualOnly);
    }
}

namespace Talvex.Client.Providers
{
    using System.Net.Sockets;
    using Talvex.Contract.Routing.Balancing;

    /// <summary>The server list the client routes by, and its refresh.</summary>
    public interface IClientServerInfoProvider
    {
        /// <summary>Fetches the list and passes the routes to the callback; errors fail the task.</summary>
        Task GetRoutes(string routerUrl, string clientVersion, Action<List<Route>?> callback);

        /// <summary>Fetches the list and builds the routes; null on any error.</summary>
        Task<List<Route>?> GetRoutes(string routerUrl, string clientVersion);
    }

    /// <summary>Turns the router's server list into one route per region.</summary>
    public class ClientServerInfoProvider : IClientServerInfoProvider
    {
        private readonly ITalvexLogger? _logger;
        private readonly IRouterClient _routerClient;

        public ClientServerInfoProvider(ITalvexLogger? logger, IRouterClient routerClient)
        {
            _logger = logger;
            _routerClient = routerClient ?? throw new ArgumentNullException(nameof(routerClient));
        }

        // The router address comes from the network configuration, so routerUrl is not used.
        public async Task GetRoutes(string routerUrl, string clientVersion, Action<List<Route>?> callback)
        {
            var list = await _routerClient.GetServerInfoList(false).ConfigureAwait(false);
            callback(BuildRoutes(clientVersion, list));
        }

        public async Task<List<Route>?> GetRoutes(string routerUrl, string clientVersion)
        {
            try
            {
                var list = await _routerClient.GetServerInfoList(false).ConfigureAwait(false);
                return BuildRoutes(clientVersion, list);
            }
            catch (Exception e)
            {
                _logger?.Error($"GetRoutes error: {e.GetType().Name}: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// One route per region, in the order regions first appear among approved servers of the version:
        /// the region's least-loaded game server and its first backend. Records with an address that is
        /// not a plain host or IP, whose ports do not parse or whose port is 0, are skipped with a log line.
        /// </summary>
        public List<Route>? BuildRoutes(string clientVersion, EntityDictionary<ServerInfo>? serverInfoList)
        {
            if (serverInfoList is null)
            {
                return null;
            }

            var kept = new List<ServerInfo>();
            var regions = new List<string>();
            foreach (var server in serverInfoList)
            {
                if (!server.IsApproved || !server.ClientVersionList.Contains(clientVersion, StringComparer.Ordinal))
                {
                    continue;
                }

                kept.Add(server);
                if (!regions.Contains(server.Region, StringComparer.Ordinal))
                {
                    regions.Add(server.Region);
                }
            }

            var routes = new List<Route>();
            foreach (var region in regions)
            {
                // Backend first: a region without one gets no route, so its game servers' ports are never read.
                var backend = PickBackend(kept, region);
                if (backend is null)
                {
                    continue;
                }

                var gameServer = PickGameServer(kept, region, out var gamePort);
                if (gameServer is null)
                {
                    continue;
                }

                var https = backend.HttpsPort != 0;
                routes.Add(new Route(
                    region,
                    gameServer.Name,
                    gameServer.Address,
                    gamePort,
                    https ? "https" : "http",
                    backend.Address,
                    https ? backend.HttpsPort : backend.HttpPort,
                    backend.Id,
                    gameServer.Address,
                    gamePort));
            }

            return routes;
        }

        private ServerInfo? PickGameServer(List<ServerInfo> kept, string region, out ushort port)
        {
            // Least loaded first; a stable sort keeps list order among equal loads.
            var candidates = kept
                .Where(s => s.ServerRole == ServerRole.GameServer && s.Region == region)
                .OrderBy(s => s.PeerCount);
            foreach (var server in candidates)
            {
                if (!IsPlainHost(server.Address, allowIpv6: true))
                {
                    Skip(server, "address is not a plain host name or IP literal");
                    continue;
                }

                try
                {
                    port = server.GetLessLoadedPort();
                }
                catch (FormatException e)
                {
                    // One bad record must not cost every other route.
                    Skip(server, e.Message);
                    continue;
                }

                if (port == 0)
                {
                    Skip(server, "port is 0");
                    continue;
                }

                return server;
            }

            port = 0;
            return null;
        }

        private ServerInfo? PickBackend(List<ServerInfo> kept, string region)
        {
            foreach (var server in kept)
            {
                if (server.ServerRole != ServerRole.BackEnd || server.Region != region)
                {
                    continue;
                }

                // The backend base is "{0}://{1}:{2}", which cannot hold a bare IPv6 literal.
                if (!IsPlainHost(server.Address, allowIpv6: false))
                {
                    Skip(server, "address is not a plain host name or IPv4 literal");
                    continue;
                }

                if ((server.HttpsPort != 0 ? server.HttpsPort : server.HttpPort) == 0)
                {
                    Skip(server, "port is 0");
                    continue;
                }

                return server;
            }

            return null;
        }

        private static bool IsPlainHost(string address, bool allowIpv6)
        {
            if (string.IsNullOrEmpty(address))
            {
                return false;
            }

            return Uri.CheckHostName(address) switch
            {
                UriHostNameType.Dns or UriHostNameType.IPv4 => true,
                UriHostNameType.IPv6 => allowIpv6 && System.Net.IPAddress.TryParse(address, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6,
                _ => false,
            };
        }

        private void Skip(ServerInfo server, string reason) =>
            _logger?.Error($"Route building skips {server.ServerRole} server {server.Id} of region '{server.Region}': {reason}");
    }
}
