/*
 * Runs route selection and backend connect as one chain, with the client parts wired by hand as an
 * application would. The loopback supplies the game servers, main thread, logger and route holder;
 * the meta services supply router and backend. RefreshRoute puts the chosen route into the shared
 * holder, and Connect then reads it from there, so the two calls must keep this order.
 */
using Code.Configuration;
using Code.Network;
using DevServer.Backend;
using NetClient.Tests.Repositories;
using NetClient.Tests.Routes;
using Talvex.Client.Providers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Serialization;

namespace NetClient.Tests.Backend;

/// <summary>The menu's start-up road over 127.0.0.1: router, best route by ping, then the backend session on that route.</summary>
public sealed class StartupRoadTests : IAsyncLifetime
{
    private RoomLoopback _loop = null!;
    private MetaServices _meta = null!;

    public async Task InitializeAsync()
    {
        // Started first because the meta services need its game port, which the test later expects
        // as the route's matchmaker port. Disposal runs in reverse.
        _loop = await RoomLoopback.StartAsync();
        _meta = await MetaServices.StartAsync(_loop.Servers.GamePort, routerPort: 0, backendPort: 0);
        _meta.Backend.SetStorage(StorageBuilder.Standard().Build());
    }

    public async Task DisposeAsync()
    {
        await _meta.DisposeAsync();
        await _loop.DisposeAsync();
    }

    [Fact]
    public async Task Route_refresh_then_backend_connect_opens_the_session_on_the_chosen_route()
    {
        var analytics = new RecordingAnalytics();
        var config = RouterClientTests.Cluster(_meta.Router.BaseUrl);
        var sender = _loop.Factory.RequestSender;
        var serverInfo = new ClientServerInfoProvider(_loop.Logger, new RouterClient(sender, _loop.Logger, config));
        var version = new ClientVersionProvider(MetaServices.DefaultClientVersion);
        // This container and the peer factory below must get the same _loop.Routes, or the peer
        // would not see the refreshed route.
        var routes = new RoutesContainer(config, serverInfo, _loop.Logger, version, _loop.Factory, _loop.Routes, analytics, NetworkTunables.Default);
        var players = new BackendSession.HeldPlayer();
        var storage = new ClientStorageContainer(sender, _loop.Logger, new BinarySerializer(), new TaskSchedulerFactory(null), Talvex.Serialization.WireLimits.Default);
        var sessionIds = new CurrentSessionIdProvider();
        var metaPeers = new EngineMetaPeerFactory(config, _loop.Logger, storage, sender, serverInfo, version, sessionIds,
            routes, _loop.Routes, players, analytics, new Engine.InMemoryPreferences(), TimeProvider.System);

        RouteRefreshingResult refreshed = default;
        // Each call is awaited on the loop's main thread, so the route is in place before the
        // connect begins.
        await _loop.OnMainThread(async () => refreshed = await routes.RefreshRoute());
        await _loop.OnMainThread(() => metaPeers.Get().Connect());

        Assert.Equal(RouteRefreshingResult.ReceivedSuccessfully, refreshed);
        Assert.False(_loop.Routes.IsDefault);
        // Matching the live backend's address and game port shows that the route came from the
        // router and not from a default.
        Assert.Equal(_meta.Backend.BaseUrl, _loop.Routes.Route!.GetBackendAddress());
        Assert.Equal(_loop.Servers.GamePort, _loop.Routes.Route.MatchMakerPort);
        Assert.True(storage.IsReadyForRequests());
        Assert.NotNull(players.Player);
        Assert.NotEqual(Guid.Empty, sessionIds.SessionId);
    }
}
