/*
 * Repeats the route choice over loopback, with a local router serving the list and ping targets
 * that answer after a set delay or stay silent. Container wires the router client and the routes
 * container to the request sender, peer factory, logger and route provider of one RoomLoopback,
 * and the tests read their results from there. Refresh runs the work on that loopback's main
 * thread. Targets are kept in a list for disposal and so that request counts can be checked by
 * index.
 */
using Code.Configuration;
using Code.Network;
using DevServer.MatchMaker;
using DevServer.Router;
using NetClient.Tests.Backend;
using NetClient.Tests.Repositories;
using Talvex.Client.Providers;

namespace NetClient.Tests.Routes;

public sealed class RoutesLoopbackTests : IAsyncLifetime
{
    private readonly RecordingAnalytics _analytics = new();
    private readonly List<PingTarget> _targets = [];
    private RoomLoopback _loop = null!;
    private LocalRouter _router = null!;

    public async Task InitializeAsync()
    {
        _loop = await RoomLoopback.StartAsync();
        _router = await LocalRouter.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // Teardown runs in the reverse of the start order, with the loopback that everything else
        // was wired to going last.
        foreach (var target in _targets)
            target.Dispose();
        await _router.DisposeAsync();
        await _loop.DisposeAsync();
    }

    /// <summary>
    /// Targets are numbered by the order of these calls, which the tests rely on when they index
    /// the list.
    /// </summary>
    private ushort Target(PingTargetMode mode, int delayMs)
    {
        var target = new PingTarget(mode, delayMs, NetworkSettings.DefaultConnectionKey);
        _targets.Add(target);
        return (ushort)target.Port;
    }

    private RoutesContainer Container(string routerUrl, NetworkTunables? tunables = null)
    {
        var config = RouterClientTests.Cluster(routerUrl);
        var routerClient = new RouterClient(_loop.Factory.RequestSender, _loop.Logger, config);
        return new RoutesContainer(config, new ClientServerInfoProvider(_loop.Logger, routerClient), _loop.Logger,
            new ClientVersionProvider("1.0.0"), _loop.Factory, _loop.Routes, _analytics, tunables ?? NetworkTunables.Default);
    }

    /// <summary>
    /// OnMainThread gives back no value, so the result leaves through a captured variable, read
    /// only after the awaited work has finished.
    /// </summary>
    private async Task<RouteRefreshingResult> Refresh(RoutesContainer container)
    {
        RouteRefreshingResult result = default;
        await _loop.OnMainThread(async () => result = await container.RefreshRoute());
        return result;
    }

    [Fact]
    public async Task The_faster_of_two_slow_regions_is_chosen()
    {
        // Wide gaps on both sides (to each other and to the ping limit) keep a loaded machine from swapping them
        // or timing both out; both answer, so the wider limit costs no time.
        _router.AddRegion("USA", "1.0.0", 7001, Target(PingTargetMode.Answer, 550), "us");
        _router.AddRegion("EUR", "1.0.0", 7002, Target(PingTargetMode.Answer, 150), "eu");

        // The first region's 550 ms is no reason to stop, so the second is pinged as well and its
        // 150 ms wins.
        var result = await Refresh(Container(_router.BaseUrl, NetworkTunables.Default with { RoutePingTimeoutMs = 3000 }));

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal("eu", _loop.Routes.Route!.Name);
        Assert.False(_loop.Routes.IsDefault);
        Assert.Equal("EUR", _analytics.Defaults["region"]);
        Assert.Empty(_analytics.Calls);
    }

    [Fact]
    public async Task A_silent_route_falls_back_to_the_default_region()
    {
        // An answer after 150 ms is not fast enough to end the search, so it goes on to the silent
        // USA target. That timeout drops the measured ASIA result and leads to the EUR default.
        _router.AddRegion("ASIA", "1.0.0", 7001, Target(PingTargetMode.Answer, 150), "asia");
        _router.AddRegion("USA", "1.0.0", 7002, Target(PingTargetMode.Silent, 0), "us");
        _router.AddRegion("EUR", "1.0.0", 7003, Target(PingTargetMode.Answer, 0), "eu");

        var result = await Refresh(Container(_router.BaseUrl));

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal("eu", _loop.Routes.Route!.Name);
        Assert.True(_loop.Routes.IsDefault);
        Assert.Equal(["event default_route_selected server_name=eu,source=main_menu defaults=True buffer=False"], _analytics.Calls);
        Assert.Contains("Selected default route: eu", _loop.Logger.Lines);
        // Index 2 is the EUR target, added last. No request reached it, so the search stopped at
        // the silent one and EUR was picked by region alone.
        Assert.Equal(0, _targets[2].RequestCount);
    }

    [Fact]
    public async Task A_single_region_is_chosen_without_contacting_its_match_maker()
    {
        // Silent: a ping would time out and fall back; none is made.
        _router.AddRegion("USA", "1.0.0", 7001, Target(PingTargetMode.Silent, 0), "us");

        var result = await Refresh(Container(_router.BaseUrl));

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, result);
        Assert.Equal(("us", false), (_loop.Routes.Route!.Name, _loop.Routes.IsDefault));
        Assert.Empty(_analytics.Calls);
        Assert.Equal(0, _targets[0].RequestCount);
    }

    [Fact]
    public async Task An_unreachable_router_is_a_receiving_error_and_keeps_the_route()
    {
        var port = UnusedPort.Take();
        _router.AddRegion("EUR", "1.0.0", 7001, Target(PingTargetMode.Answer, 0), "eu");
        // This first refresh puts a route in place for the failing one to keep; with a single
        // region no ping is needed.
        await Refresh(Container(_router.BaseUrl));
        var kept = _loop.Routes.Route;

        // A new container with a router URL that nobody answers, writing to the same route
        // provider as the first.
        var result = await Refresh(Container($"http://127.0.0.1:{port}"));

        Assert.Equal(RouteRefreshingResult.ReceivingError, result);
        Assert.Same(kept, _loop.Routes.Route);
        // Only the start is compared, because the text after the bar is the connection error's
        // own. Single also rules out a second such line.
        Assert.Single(_loop.Logger.Lines, l => l.StartsWith("BackendProvider error: error getting backends SendRequestError|", StringComparison.Ordinal));
    }
}
