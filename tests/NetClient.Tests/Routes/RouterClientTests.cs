/*
 * Runs the router client over HTTP against a local router that is started before each test and
 * disposed after it. The tests register regions or force a result code on that router, then check
 * the returned server list, the routes built from it and the lines logged. Cluster is also the
 * configuration used by the other route tests.
 */
using Code.Configuration;
using Code.Network;
using Code.Network.WebRequesters;
using DevServer.Router;
using NetClient.Tests.Http;
using Talvex.Client.Providers;
using Talvex.Contract.Routing;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Routes;

public sealed class RouterClientTests : IAsyncLifetime
{
    private readonly RecordingLogger _logger = new();
    private LocalRouter _router = null!;

    public async Task InitializeAsync() => _router = await LocalRouter.StartAsync();

    public async Task DisposeAsync() => await _router.DisposeAsync();

    /// <summary>
    /// Only the connection type, the router URL and the two schemes are filled in; backend, game
    /// and match maker addresses stay empty because a cluster client learns them from the router.
    /// </summary>
    internal static NetworkConfiguration Cluster(string routerUrl) =>
        new(ConnectType.Cluster, routerUrl, "http", "", 0, "", 0, 0, "http", "", 0, "", 0);

    private RouterClient Client(string routerUrl) =>
        new(new EngineRequestSender(new WebRequesterSystem(SandboxHttp.Config(), TimeProvider.System), _logger, new BinarySerializer(), Talvex.Serialization.WireLimits.Default),
            _logger, Cluster(routerUrl));

    [Fact]
    public async Task Server_list_arrives_in_router_order_and_builds_one_route_per_region()
    {
        _router.AddRegion("USA", "1.0.0", backendHttpPort: 7001, gameServerPort: 7101, gameServerName: "us-1");
        _router.AddRegion("EUR", "1.0.0", backendHttpPort: 7002, gameServerPort: 7102, gameServerName: "eu-1");
        // The odd version out: the raw list keeps it, while the route query for 1.0.0 drops it, so
        // three regions give six servers but two routes.
        _router.AddRegion("ASIA", "2.0.0", backendHttpPort: 7003, gameServerPort: 7103);
        var client = Client(_router.BaseUrl);

        var list = await client.GetServerInfoList(actualOnly: false);
        // The URL argument has no effect here, since the request goes to the address the client
        // was configured with.
        var routes = await new ClientServerInfoProvider(_logger, client).GetRoutes("ignored", "1.0.0");

        Assert.NotNull(list);
        // Each region contributes its backend and then its game server, in the order the regions
        // were added.
        Assert.Equal([ServerRole.BackEnd, ServerRole.GameServer, ServerRole.BackEnd, ServerRole.GameServer, ServerRole.BackEnd, ServerRole.GameServer],
            list.Select(s => s.ServerRole));
        Assert.False(_router.LastActualOnly);
        Assert.NotNull(routes);
        Assert.Equal(["USA us-1 http://127.0.0.1:7001 7101", "EUR eu-1 http://127.0.0.1:7002 7102"],
            routes.Select(r => $"{r.Region} {r.Name} {r.GetBackendAddress()} {r.MatchMakerPort}"));
        Assert.Empty(_logger.Lines);
    }

    [Fact]
    public async Task Non_ok_answer_yields_no_list_and_logs_the_code_and_message()
    {
        _router.Faults.ForcedResultCode = (byte)ResultCode.NotAuthorized;
        _router.Faults.ForcedMessage = "old client";

        var list = await Client(_router.BaseUrl).GetServerInfoList(false);

        Assert.Null(list);
        // The line joins the result code's name and the router's message with a bar, and the
        // caller sees only null.
        Assert.Equal(["BackendProvider error: error getting backends NotAuthorized|old client"], _logger.Lines);
    }
}
