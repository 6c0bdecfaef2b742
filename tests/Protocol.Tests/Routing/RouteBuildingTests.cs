/*
 * Checks how ClientServerInfoProvider turns a router's server list into routes, one per region.
 * BuildRoutes is called directly with lists made by Server and List, and GetRoutes goes through
 * FakeRouter, which returns or throws what the test supplies. A region gets a route when it has
 * both a usable game server and a usable backend; the tests vary approval, version, address and
 * ports to see what is left out. RecordingLogger shows which servers were skipped.
 */
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Contract.Routing;
using Talvex.Contract.Routing.Balancing;
using Talvex.Protocol.Tests.Tasks;
using Talvex.Serialization.Messages;

namespace Talvex.Protocol.Tests.Routing;

public class RouteBuildingTests
{
    private const string Version = "1.3.0";
    /// <summary>
    /// Gives each server its own Id, from 101 up, so BackendId tells which backend a route took.
    /// </summary>
    private static int s_nextId = 100;

    /// <summary>
    /// The defaults describe an approved, idle server that matches Version and offers HTTP on 8080;
    /// HTTPS port 0 means not offered.
    /// </summary>
    private static ServerInfo Server(ServerRole role, string region, int peers = 0, string ports = "5055", string address = "10.0.0.1",
        ushort http = 8080, ushort https = 0, bool approved = true, string versions = Version, string name = "") => new()
    {
        Id = Interlocked.Increment(ref s_nextId),
        ServerRole = role,
        Region = region,
        PeerCount = peers,
        Ports = ports,
        Address = address,
        HttpPort = http,
        HttpsPort = https,
        IsApproved = approved,
        ClientVersion = versions,
        Name = name,
    };

    private static EntityDictionary<ServerInfo> List(params ServerInfo[] servers)
    {
        var list = new EntityDictionary<ServerInfo>();
        foreach (var server in servers)
        {
            list.Add(server);
        }

        return list;
    }

    private static (ClientServerInfoProvider Provider, RecordingLogger Log) Provider(Func<EntityDictionary<ServerInfo>?> answer)
    {
        var log = new RecordingLogger();
        return (new ClientServerInfoProvider(log, new FakeRouter(answer)), log);
    }

    /// <summary>
    /// The list goes straight to BuildRoutes, so the router's answer can be null.
    /// </summary>
    private static List<Route>? Build(string version, params ServerInfo[] servers) =>
        Provider(() => null).Provider.BuildRoutes(version, List(servers));

    /// <summary>
    /// A server's version list is split on commas and trimmed, and empty entries do no harm. The
    /// client's version is used as it is: 1.3 isn't matched as a prefix, and a trailing space finds
    /// nothing. No match gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", 1)]
    [InlineData("1.2.0", 1)]
    [InlineData("1.3", 0)]
    [InlineData("1.3.0 ", 0)]
    public void VersionsAreTrimmedAndMatchedExactly(string clientVersion, int routes)
    {
        var built = Build(clientVersion,
            Server(ServerRole.BackEnd, "EUR", versions: "1.2.0, 1.3.0"),
            Server(ServerRole.GameServer, "EUR", versions: " 1.2.0 ,1.3.0,,"));
        Assert.Equal(routes, built!.Count);
    }

    /// <summary>
    /// With 12, 5 and 5 peers, g2 wins as the first of the two least loaded, and its first port
    /// serves both ping and matchmaking. The MatchMaker and Router entries have 0 peers but their
    /// role keeps them out.
    /// </summary>
    [Fact]
    public void LeastLoadedGameServerServesPingAndMatchMaker_FirstOnTies()
    {
        var backend = Server(ServerRole.BackEnd, "EUR", address: "api.example.org");
        var route = Assert.Single(Build(Version,
            Server(ServerRole.GameServer, "EUR", peers: 12, address: "g1", name: "busy"),
            backend,
            Server(ServerRole.GameServer, "EUR", peers: 5, address: "g2", ports: "5055, 5056", name: "first"),
            Server(ServerRole.GameServer, "EUR", peers: 5, address: "g3", ports: "6000", name: "second"),
            Server(ServerRole.MatchMaker, "EUR", peers: 0, address: "mm"),
            Server(ServerRole.Router, "EUR", peers: 0, address: "router"))!);

        Assert.Equal(("EUR", "first", "g2", (ushort)5055, "g2", (ushort)5055),
            (route.Region, route.Name, route.PingAddress, route.PingPort, route.MatchMakerAddress, route.MatchMakerPort));
        Assert.Equal(("api.example.org", backend.Id), (route.BackendAddress, route.BackendId));
    }

    /// <summary>
    /// HTTPS is taken when its port isn't 0, otherwise HTTP. The first usable backend wins, so
    /// later.example is ignored even when it alone offers HTTPS.
    /// </summary>
    [Theory]
    [InlineData((ushort)8080, (ushort)0, "http", (ushort)8080, "http://b.example:8080")]
    [InlineData((ushort)8080, (ushort)8443, "https", (ushort)8443, "https://b.example:8443")]
    public void BackendPrefersHttps(ushort http, ushort https, string protocol, ushort port, string baseAddress)
    {
        var route = Assert.Single(Build(Version,
            Server(ServerRole.GameServer, "EUR"),
            Server(ServerRole.BackEnd, "EUR", address: "b.example", http: http, https: https),
            Server(ServerRole.BackEnd, "EUR", address: "later.example", http: 1, https: 2))!);
        Assert.Equal((protocol, port, baseAddress), (route.BackendProtocol, route.BackendPort, route.GetBackendAddress()));
    }

    /// <summary>
    /// USA leads because its game server opens the list, although the EUR backend stands before the
    /// USA one. AFR drops out on approval and OTH on version, as each is left without a game
    /// server.
    /// </summary>
    [Fact]
    public void RegionsInFirstSeenOrder_IncompleteAndUnapprovedLeftOut()
    {
        var routes = Build(Version,
            Server(ServerRole.GameServer, "USA", name: "us"),
            Server(ServerRole.BackEnd, "EUR"),
            Server(ServerRole.GameServer, "ASIA"), // no backend
            Server(ServerRole.BackEnd, "USA"),
            Server(ServerRole.GameServer, "EUR", name: "eu"),
            Server(ServerRole.BackEnd, "AFR"),
            Server(ServerRole.GameServer, "AFR", approved: false),
            Server(ServerRole.GameServer, "OTH", versions: "9.9.9"),
            Server(ServerRole.BackEnd, "OTH"))!;
        Assert.Equal(["USA:us", "EUR:eu"], routes.Select(r => $"{r.Region}:{r.Name}"));
    }

    /// <summary>
    /// Null means there was no list, an empty result that the list gave no routes; callers can tell
    /// the two apart.
    /// </summary>
    [Fact]
    public void NullListGivesNull_EmptyListGivesNoRoutes()
    {
        var (provider, _) = Provider(() => null);
        Assert.Null(provider.BuildRoutes(Version, null));
        Assert.Empty(provider.BuildRoutes(Version, List())!);
    }

    /// <summary>
    /// The rejected server has 0 peers and would win on load, so picking the one with 9 shows that
    /// it is dropped before the choice. In the last case the first port is 0, and the 5055 after it
    /// doesn't rescue the server.
    /// </summary>
    [Theory]
    [InlineData("evil.example/path?x=1", "5055")]
    [InlineData("user@host", "5055")]
    [InlineData("", "5055")]
    [InlineData("g1", "0, 5055")]
    public void UnusableGameServerIsSkippedWithALogLine(string address, string ports)
    {
        var (provider, log) = Provider(() => null);
        var route = Assert.Single(provider.BuildRoutes(Version, List(
            Server(ServerRole.GameServer, "EUR", peers: 0, address: address, ports: ports),
            Server(ServerRole.GameServer, "EUR", peers: 9, address: "good", ports: "7000"),
            Server(ServerRole.BackEnd, "EUR")))!);
        Assert.Equal(("good", (ushort)7000), (route.MatchMakerAddress, route.MatchMakerPort));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Route building skips GameServer server", line);
    }

    /// <summary>
    /// The address must be a plain host, without a scheme; the bare IPv6 form ::1 is refused as
    /// well. So is a backend with both ports 0. The next backend in the list takes over.
    /// </summary>
    [Theory]
    [InlineData("http://b", (ushort)80, (ushort)0)]
    [InlineData("::1", (ushort)80, (ushort)0)]
    [InlineData("b.example", (ushort)0, (ushort)0)]
    public void UnusableBackendIsSkippedWithALogLine(string address, ushort http, ushort https)
    {
        var (provider, log) = Provider(() => null);
        var route = Assert.Single(provider.BuildRoutes(Version, List(
            Server(ServerRole.BackEnd, "EUR", address: address, http: http, https: https),
            Server(ServerRole.BackEnd, "EUR", address: "ok.example", http: 81),
            Server(ServerRole.GameServer, "EUR")))!);
        Assert.Equal("http://ok.example:81", route.GetBackendAddress());
        Assert.Single(log.Lines, l => l.StartsWith("Route building skips BackEnd server"));
    }

    /// <summary>
    /// None of these parses as a list of ushort; 70000, for one, is above the maximum of 65535. The
    /// error has to be handled per server, because one that reached GetRoutes would turn the whole
    /// result into null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5055,x")]
    [InlineData("70000")]
    [InlineData("77x7")]
    public async Task UnparsablePortsSkipThatGameServerWithALogLine_AndKeepTheOtherRoutes(string ports)
    {
        var (provider, log) = Provider(() => List(Server(ServerRole.GameServer, "EUR", ports: ports), Server(ServerRole.BackEnd, "EUR")));
        Assert.Empty((await provider.GetRoutes("unused", Version))!);
        Assert.Contains(log.Lines, l => l.StartsWith("Route building skips GameServer server") && l.EndsWith("Can not parse string as List<ushort> " + ports));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("GetRoutes error:"));

        // In both regions the broken server comes first with the lowest or an equal load, so it
        // would be chosen if it weren't skipped.
        var routes = provider.BuildRoutes(Version, List(
            Server(ServerRole.GameServer, "EUR", ports: ports, peers: 0),
            Server(ServerRole.GameServer, "EUR", peers: 5),
            Server(ServerRole.BackEnd, "EUR"),
            Server(ServerRole.GameServer, "ASIA", ports: ports),
            Server(ServerRole.GameServer, "ASIA", ports: "6000"),
            Server(ServerRole.BackEnd, "ASIA")))!;
        Assert.Equal(["EUR", "ASIA"], routes.Select(r => r.Region));
        Assert.Equal(6000, routes[1].MatchMakerPort);
    }

    /// <summary>
    /// ASIA can't give a route anyway without a backend; its unreadable ports must not cost EUR its
    /// own.
    /// </summary>
    [Fact]
    public void BrokenPortsInARegionWithoutBackendDoNotFailTheOthers()
    {
        var route = Assert.Single(Build(Version,
            Server(ServerRole.GameServer, "ASIA", ports: ""),
            Server(ServerRole.GameServer, "EUR"),
            Server(ServerRole.BackEnd, "EUR"))!);
        Assert.Equal("EUR", route.Region);
    }

    /// <summary>
    /// A router exception and a null answer both come back as null, and the provider works without
    /// a logger.
    /// </summary>
    [Fact]
    public async Task GetRoutes_AsksForAllServers_AndSwallowsRouterFailure()
    {
        var router = new FakeRouter(() => List(Server(ServerRole.GameServer, "EUR"), Server(ServerRole.BackEnd, "EUR")));
        var provider = new ClientServerInfoProvider(null, router);
        Assert.Single((await provider.GetRoutes("unused", Version))!);
        Assert.Equal([false], router.Asked);

        var failing = new ClientServerInfoProvider(null, new FakeRouter(() => throw new HttpRequestException("down")));
        Assert.Null(await failing.GetRoutes("unused", Version));
        Assert.Null(await new ClientServerInfoProvider(null, new FakeRouter(() => null)).GetRoutes("unused", Version));
    }

    /// <summary>
    /// Unlike the form that returns routes, this one lets the router's exception through to the
    /// awaiting caller and leaves the callback uncalled.
    /// </summary>
    [Fact]
    public async Task CallbackForm_PassesRoutes_AndFailsTheTaskOnError()
    {
        List<Route>? received = null;
        var provider = new ClientServerInfoProvider(null, new FakeRouter(() => List(Server(ServerRole.GameServer, "EUR"), Server(ServerRole.BackEnd, "EUR"))));
        await provider.GetRoutes("unused", Version, r => received = r);
        Assert.Single(received!);

        var called = false;
        var failing = new ClientServerInfoProvider(null, new FakeRouter(() => throw new HttpRequestException("down")));
        await Assert.ThrowsAsync<HttpRequestException>(() => failing.GetRoutes("unused", Version, _ => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// The delegate runs inside the call, so a throwing one fails before a task is returned. Asked
    /// keeps the actualOnly arguments in call order.
    /// </summary>
    private sealed class FakeRouter(Func<EntityDictionary<ServerInfo>?> answer) : IRouterClient
    {
        public List<bool> Asked { get; } = new();

        public Task<EntityDictionary<ServerInfo>?> GetServerInfoList(bool actualOnly)
        {
            Asked.Add(actualOnly);
            return Task.FromResult(answer());
        }
    }
}
