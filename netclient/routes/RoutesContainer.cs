/*
 * Builds a list of candidate routes from the connection type, picks one and publishes it through
 * the route provider, where a Cluster connect in RoomApi later reads it. Only the Cluster list
 * comes from the router; the other types yield a single configured route. Pinging borrows the
 * factory's single room peer, replacing any current one and dropping it afterwards, so a refresh
 * belongs before the room connect and not during a match.
 */
using Code.Analytics;
using Code.Configuration;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Contract.Common.Logging;

namespace Code.Network;

/// <summary>Route discovery: candidate routes by connection type, one sequential ping pass, fallback by region.</summary>
public sealed class RoutesContainer : IRoutesContainer
{
    /// <summary>
    /// Number of passes over the whole list. With more than one, Store keeps each route's lowest
    /// ping.
    /// </summary>
    public const int PING_COUNT = 1;
    /// <summary>
    /// Compared exactly, including case, with Route.Region when pinging has failed.
    /// </summary>
    public const string DefaultRegion = "EUR";

    // The ping marker of a route taken without pinging: the only one the router lists (the fallback's are -1 and -2).
    private const int NotPinged = -3;

    private readonly INetworkConfiguration _networkConfiguration;
    private readonly IClientServerInfoProvider _serverInfoProvider;
    private readonly ITalvexLogger _logger;
    private readonly IClientVersionProvider _clientVersionProvider;
    private readonly IEngineClientPeerFactory _engineClientPeerFactory;
    private readonly IRouteProvider _routeProvider;
    private readonly IAnalyticsService _analyticsService;
    private readonly int _pingTimeoutMs;
    /// <summary>
    /// A ping strictly below this ends the search at once, even if a later route might be faster.
    /// </summary>
    private readonly int _goodEnoughPingMs;

    /// <summary>With the ping limits of a tunables table.</summary>
    public RoutesContainer(
        INetworkConfiguration networkConfiguration,
        IClientServerInfoProvider serverInfoProvider,
        ITalvexLogger logger,
        IClientVersionProvider clientVersionProvider,
        IEngineClientPeerFactory engineClientPeerFactory,
        IRouteProvider routeProvider,
        IAnalyticsService analyticsService,
        NetworkTunables tunables)
    {
        _pingTimeoutMs = tunables.RoutePingTimeoutMs;
        _goodEnoughPingMs = tunables.GoodEnoughPingMs;
        _networkConfiguration = networkConfiguration;
        _serverInfoProvider = serverInfoProvider;
        _logger = logger;
        _clientVersionProvider = clientVersionProvider;
        _engineClientPeerFactory = engineClientPeerFactory;
        _routeProvider = routeProvider;
        _analyticsService = analyticsService;
    }

    internal int PingTimeoutMs => _pingTimeoutMs;

    internal int GoodEnoughPingMs => _goodEnoughPingMs;

    public Task<RouteRefreshingResult> RefreshRoute()
    {
        var config = _networkConfiguration;
        // An unknown type yields a faulted task instead of a direct throw, so callers see the
        // error when they await.
        return config.ConnectType switch
        {
            ConnectType.Cluster => RefreshClusterRoute(config.RouterUrl),
            ConnectType.Pair => RefreshPairRoute(
                config.GetBackendProtocol(), config.GetBackendAddress(), config.GetBackendPort(),
                config.GetMatchMakerAddress(), config.GetMatchMakerPort()),
            ConnectType.DebugServer or ConnectType.Standalone => RefreshStandaloneRoute(
                config.GetBackendProtocol(), config.GetBackendAddress(), config.GetBackendPort()),
            _ => Task.FromException<RouteRefreshingResult>(
                new ArgumentOutOfRangeException(nameof(config.ConnectType), config.ConnectType, "Unknown connection type")),
        };
    }

    private async Task<RouteRefreshingResult> RefreshClusterRoute(string routerUrl)
    {
        // Only this path allows a lone route to be taken without a ping.
        var routes = await _serverInfoProvider.GetRoutes(routerUrl, _clientVersionProvider.ClientVersion);
        return await TrySetAvailableRoute(routes, choosing: true);
    }

    private Task<RouteRefreshingResult> RefreshPairRoute(
        string backendProtocol, string backendAddress, ushort backendPort, string matchMakerAddress, ushort matchMakerPort) =>
        TrySetAvailableRoute([TestRoute(backendProtocol, backendAddress, backendPort, matchMakerAddress, matchMakerPort)]);

    private Task<RouteRefreshingResult> RefreshStandaloneRoute(string backendProtocol, string backendAddress, ushort backendPort) =>
        TrySetAvailableRoute([TestRoute(backendProtocol, backendAddress, backendPort, string.Empty, 0)]);

    private static Route TestRoute(string protocol, string address, ushort port, string matchMakerAddress, ushort matchMakerPort) =>
        new("test", "test", string.Empty, 0, protocol, address, port, 1, matchMakerAddress, matchMakerPort);

    // The router's list is pinged only to choose among its routes, so its only route is taken as it stands. A
    // configured route is still pinged: that ping is its only check of the UDP endpoint.
    private async Task<RouteRefreshingResult> TrySetAvailableRoute(List<Route>? routes, bool choosing = false)
    {
        // Null means the list could not be fetched, while an empty list means there was nothing to
        // offer. Both return before the stored route, the analytics or the peer is touched.
        if (routes is null)
            return RouteRefreshingResult.ReceivingError;
        if (routes.Count == 0)
            return RouteRefreshingResult.NoAvailableRoutes;

        var best = choosing && routes.Count == 1 ? TakeOnlyRoute(routes[0]) : await TryGetBestPingRoute(routes);
        var route = best.RoutesWithPings.Route;
        // Overwrites the earlier choice together with IsDefault, so the flag always describes the
        // route stored beside it.
        _routeProvider.Route = route;
        _routeProvider.IsDefault = best.IsDefault;
        if (route is not null)
        {
            _analyticsService.SetDefaultParameter("region", route.Region);
            // Set only when pinging threw and the fallback chose the route, so a normal choice or
            // a lone router route sends no event.
            if (best.IsDefault)
            {
                _analyticsService.ReportEvent(
                    "default_route_selected",
                    new Dictionary<string, object> { ["server_name"] = route.Name ?? string.Empty, ["source"] = "main_menu" },
                    sendDefaultParameters: true,
                    sendBuffer: false);
            }
        }

        return RouteRefreshingResult.ReceivedSuccessfully;
    }

    /// <summary>
    /// Pings the routes one after another and returns the first good enough one, or else the
    /// lowest. An exception anywhere in the pass discards the pings measured so far and switches to
    /// the fallback by region.
    /// </summary>
    internal async Task<TryGetBestPingRouteResult> TryGetBestPingRoute(List<Route>? routes)
    {
        var result = new TryGetBestPingRouteResult();
        if (routes is null || routes.Count == 0)
        {
            _logger.Error("ERROR: No available routes");
            result.RoutesWithPings = (null, -1);
            return result;
        }

        // Insertion-ordered, so the walk below follows list order and ties go to the earliest route.
        var pings = new List<(Route Route, int Ping)>(routes.Count);
        try
        {
            // A factory that cannot make a peer is a missing peer: the fallback route still lets the backend start.
            _engineClientPeerFactory.Create();
            for (var pass = 0; pass < PING_COUNT; pass++)
            {
                foreach (var route in routes)
                {
                    var ping = await _engineClientPeerFactory.Get().Ping(route.MatchMakerAddress, route.MatchMakerPort, _pingTimeoutMs);
                    var stored = Store(pings, route, ping);
                    // With a limit of 50, pings of 120, 80 and 40 stop at the third route; any
                    // routes after it are never pinged.
                    if (stored < _goodEnoughPingMs)
                    {
                        result.RoutesWithPings = (route, stored);
                        return result;
                    }
                }
            }

            // Starting from the first route guarantees a result even if every ping equals
            // int.MaxValue, since the strict comparison below would then never replace it.
            var (bestRoute, min) = (pings[0].Route, int.MaxValue);
            foreach (var (route, ping) in pings)
            {
                // Strictly lower, so pings of 120, 80 and 80 choose the second route, not the
                // third.
                if (ping < min)
                    (bestRoute, min) = (route, ping);
            }

            result.RoutesWithPings = (bestRoute, min);
            return result;
        }
        catch (Exception e)
        {
            _logger.Error("ERROR: " + e.Message);
            // IsDefault is raised along with the fallback, which is how the caller knows to report
            // it.
            result.RoutesWithPings = GetDefaultRoute(routes);
            result.IsDefault = true;
            return result;
        }
        finally
        {
            // Runs on the early return, the normal end and the failure alike, so the pinging peer
            // is gone before the caller stores the route.
            _engineClientPeerFactory.Destroy();
        }
    }

    private TryGetBestPingRouteResult TakeOnlyRoute(Route route)
    {
        // As after a ping pass, no room peer is left; the next connect makes its own.
        _engineClientPeerFactory.Destroy();
        return new TryGetBestPingRouteResult { RoutesWithPings = (route, NotPinged) };
    }

    /// <summary>
    /// Keeps one entry per route object and returns its lowest ping so far: 90 followed by 60 gives
    /// 60, and a later 75 still gives 60. The caller tests that best value against the good-enough
    /// limit, not the latest ping.
    /// </summary>
    private static int Store(List<(Route Route, int Ping)> pings, Route route, int ping)
    {
        for (var i = 0; i < pings.Count; i++)
        {
            // Matched by reference, so two separate route objects with equal contents keep
            // separate entries.
            if (!ReferenceEquals(pings[i].Route, route))
                continue;
            // Overwrites in place to keep the route's position, on which the tie rule depends.
            if (ping < pings[i].Ping)
                pings[i] = (route, ping);
            return pings[i].Ping;
        }

        pings.Add((route, ping));
        return ping;
    }

    /// <summary>
    /// Takes the first route in DefaultRegion, marked -2, or else the first in the list, marked -1.
    /// These negative values are markers and never enter the ping comparison.
    /// </summary>
    private (Route? Route, int Ping) GetDefaultRoute(List<Route> routes)
    {
        foreach (var route in routes)
        {
            if (string.Equals(route.Region, DefaultRegion, StringComparison.Ordinal))
            {
                _logger.Error("Selected default route: " + route.Name);
                return (route, -2);
            }
        }

        if (routes.Count > 0)
        {
            _logger.Error("Selected first route: " + routes[0].Name);
            return (routes[0], -1);
        }

        _logger.Error("Route not selected!");
        return (null, -1);
    }

    internal sealed class TryGetBestPingRouteResult
    {
        /// <summary>
        /// The second value is a measured ping or a negative marker; the route is null only when
        /// there were no candidates.
        /// </summary>
        public (Route? Route, int Ping) RoutesWithPings { get; set; }

        public bool IsDefault { get; set; }
    }
}
