/*
 * Checks how RoutesContainer picks a route, with fakes in place of the router, the peers and the
 * analytics. Each test fills the fake server list and the ping tables, calls RefreshRoute, then
 * reads the outcome from the shared route provider, logger and analytics recorder. Cluster
 * configurations take their routes from the list and ping them when there is more than one; the
 * other known types build a single route from the configuration itself. Failure to ping leads to a
 * default route, whereas failure to get a list leaves the earlier route in place.
 */
using Code.Configuration;
using Code.Network;
using NetClient.Tests.Backend;
using Talvex.Client;
using Talvex.Client.Providers;

namespace NetClient.Tests.Routes;

public class RoutesContainerTests
{
    private readonly RecordingLogger _logger = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly RouteProvider _routeProvider = new();
    private readonly FakePeerFactory _peers = new();
    private readonly FakeServerInfoProvider _servers = new();

    /// <summary>
    /// The container works on the test's own fakes, so a test can change them after building it and
    /// the next refresh sees the change.
    /// </summary>
    private RoutesContainer Container(NetworkConfiguration config) =>
        new(config, _servers, _logger, new ClientVersionProvider("1.0.0"), _peers, _routeProvider, _analytics, NetworkTunables.Default);

    /// <summary>
    /// The one port fills both port positions, so a route can be addressed in the fake's ping
    /// tables by the number given here.
    /// </summary>
    private static Route R(string region, string name, ushort port) =>
        new(region, name, "127.0.0.1", port, "http", "127.0.0.1", 8000, 3, "127.0.0.1", port);

    /// <summary>
    /// An answer of 80 ms ends the search, so the 10 ms route is not asked. Answers of 120 and 150
    /// ms are too slow for that, so the second route is pinged too and the lower value wins. On a
    /// tie, 150 against 150, the earlier route stays.
    /// </summary>
    [Theory]
    [InlineData(80, 10, "first", 80, 1)]
    [InlineData(150, 120, "second", 120, 2)]
    [InlineData(150, 150, "first", 150, 2)]
    [InlineData(120, 99, "second", 99, 2)]
    public async Task Best_ping_wins_and_a_fast_answer_ends_the_search(int firstMs, int secondMs, string chosen, int ping, int pinged)
    {
        _servers.Routes = [R("USA", "first", 1), R("EUR", "second", 2)];
        _peers.Pings[1] = firstMs;
        _peers.Pings[2] = secondMs;
        var container = Container(RouterClientTests.Cluster("http://router"));

        var result = await container.RefreshRoute();
        // A second, direct search, because the refresh result does not carry the ping value. It
        // doubles the counts checked below.
        var best = await container.TryGetBestPingRoute(_servers.Routes);

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(chosen, _routeProvider.Route!.Name);
        Assert.Equal(ping, best.RoutesWithPings.Ping);
        Assert.False(_routeProvider.IsDefault);
        // Two searches ran, so a case that pings one route records two pings and a case that pings
        // both records four.
        Assert.Equal(pinged * 2, _peers.Pinged.Count);
        Assert.Equal(_routeProvider.Route.Region, _analytics.Defaults["region"]);
        Assert.Empty(_analytics.Calls);
        // One peer per search, however many routes it pings, and each is destroyed when its search
        // is over.
        Assert.Equal((2, 2), (_peers.Created, _peers.Destroyed));
    }

    /// <summary>
    /// Route names and ports follow the index, so r1 has port 2, the one that fails. With USA, EUR,
    /// EUR the default is r1, the first EUR route, even though its own ping failed, and the ping
    /// value is -2. Without any EUR route it is r0 with -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "USA", "EUR", "EUR" }, "r1", -2, "Selected default route: r1")]
    [InlineData(new[] { "USA", "ASIA", "LAT" }, "r0", -1, "Selected first route: r0")]
    public async Task A_failed_ping_falls_back_to_the_first_eur_route_or_the_first_route(string[] regions, string chosen, int marker, string line)
    {
        _servers.Routes = regions.Select((region, i) => R(region, "r" + i, (ushort)(i + 1))).ToList();
        _peers.Pings[1] = 20_000; // answered slowly but fine
        _peers.Pings[2] = 30;
        _peers.Failing.Add(2);
        var container = Container(RouterClientTests.Cluster("http://router"));

        var result = await container.RefreshRoute();
        var best = await container.TryGetBestPingRoute(_servers.Routes);

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(chosen, _routeProvider.Route!.Name);
        Assert.True(_routeProvider.IsDefault);
        Assert.Equal(marker, best.RoutesWithPings.Ping);
        // Exactly one event is expected although two searches ran.
        Assert.Equal([$"event default_route_selected server_name={chosen},source=main_menu defaults=True buffer=False"], _analytics.Calls);
        Assert.Contains("ERROR: Ping timeout: 127.0.0.1", _logger.Lines);
        Assert.Contains(line, _logger.Lines);
        Assert.Equal(_peers.Created, _peers.Destroyed);
    }

    [Fact]
    public async Task The_routers_only_route_is_taken_without_a_ping()
    {
        _servers.Routes = [R("USA", "only", 1)];
        // A ping to this port would fail and mark the route as default, so IsDefault being false
        // below also shows that none was made.
        _peers.Failing.Add(1);
        var container = Container(RouterClientTests.Cluster("http://router"));

        var result = await container.RefreshRoute();

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(("only", false), (_routeProvider.Route!.Name, _routeProvider.IsDefault));
        Assert.Equal("USA", _analytics.Defaults["region"]);
        Assert.Empty(_peers.Pinged);
        Assert.Equal(0, _peers.Created);
        Assert.Empty(_analytics.Calls);
        Assert.Empty(_logger.Lines);
    }

    [Fact]
    public async Task A_factory_that_cannot_make_a_peer_falls_back_without_pinging()
    {
        _servers.Routes = [R("USA", "us", 1), R("EUR", "eu", 2)];
        // The exception from Create must not escape RefreshRoute: it is logged, and the default
        // rule then picks the EUR route although it comes second.
        _peers.CannotCreate = true;

        var result = await Container(RouterClientTests.Cluster("http://router")).RefreshRoute();

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(("eu", true), (_routeProvider.Route!.Name, _routeProvider.IsDefault));
        Assert.Equal(["ERROR: Room peer template is missing", "Selected default route: eu"], _logger.Lines);
        Assert.Empty(_peers.Pinged);
    }

    [Fact]
    public async Task Receiving_error_and_empty_list_keep_the_previous_route()
    {
        var previous = R("EUR", "kept", 9);
        _routeProvider.Route = previous;
        // Set to true, the opposite of a flag's initial value, so that a refresh that reset it
        // would be noticed.
        _routeProvider.IsDefault = true;
        var container = Container(RouterClientTests.Cluster("http://router"));

        // Null stands for a list that could not be fetched and an empty list for a router with
        // nothing to offer; the two give different results but both leave the route alone.
        _servers.Routes = null;
        Assert.Equal(RouteRefreshingResult.ReceivingError, await container.RefreshRoute());
        _servers.Routes = [];
        Assert.Equal(RouteRefreshingResult.NoAvailableRoutes, await container.RefreshRoute());

        Assert.Same(previous, _routeProvider.Route);
        Assert.True(_routeProvider.IsDefault);
        Assert.Equal(0, _peers.Created);
    }

    /// <summary>
    /// Standalone and DebugServer take the backend from the debug values with http and have no
    /// match maker. Pair takes both addresses from the pair values with https.
    /// </summary>
    [Theory]
    [InlineData(ConnectType.Standalone, "", 0)]
    [InlineData(ConnectType.DebugServer, "", 0)]
    [InlineData(ConnectType.Pair, "pair-mm", 2002)]
    public async Task Configured_routes_are_single_test_routes(ConnectType type, string matchMaker, int matchMakerPort)
    {
        var config = new NetworkConfiguration(type, "", "http", "debug-backend", 1001, "debug-game", 1002, 1003, "https", "pair-backend", 2001, "pair-mm", 2002);
        // These are the match maker ports of the three cases, so no expected result can rest on a
        // ping that succeeded.
        _peers.Failing.Add(0);
        _peers.Failing.Add(2002);

        var result = await Container(config).RefreshRoute();

        var route = _routeProvider.Route!;
        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(("test", "test", 1, matchMaker, matchMakerPort), (route.Region, route.Name, route.BackendId, route.MatchMakerAddress, (int)route.MatchMakerPort));
        Assert.Equal(type == ConnectType.Pair ? "https://pair-backend:2001" : "http://debug-backend:1001", route.GetBackendAddress());
        // A configured route counts as default, unlike the only route of a router, which does not.
        Assert.True(_routeProvider.IsDefault);
        Assert.Equal("test", _analytics.Defaults["region"]);
    }

    [Fact]
    public async Task Unknown_connection_type_fails_the_refresh()
    {
        // Seven is cast to the enum without being a connection type the container handles.
        var config = new NetworkConfiguration((ConnectType)7, "", "", "", 0, "", 0, 0, "", "", 0, "", 0);

        // The container is built inside the lambda, so the exception may come from its constructor
        // or from the refresh.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Container(config).RefreshRoute());
    }

    internal sealed class FakeServerInfoProvider : IClientServerInfoProvider
    {
        public List<Route>? Routes { get; set; }

        public Task GetRoutes(string routerUrl, string clientVersion, Action<List<Route>?> callback) => throw new NotSupportedException();

        /// <summary>
        /// Reads the property at call time, so a test can swap the list between two refreshes of
        /// one container.
        /// </summary>
        public Task<List<Route>?> GetRoutes(string routerUrl, string clientVersion) => Task.FromResult(Routes);
    }
}
