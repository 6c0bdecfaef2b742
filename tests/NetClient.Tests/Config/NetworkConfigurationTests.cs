/*
 * Checks which endpoint getters of a NetworkConfiguration answer for which connection type.
 * DebugServer and Standalone read the debug endpoints, Pair reads the pair ones, and Cluster has
 * none of them, so its getters throw ArgumentOutOfRangeException. Make gives each address and port
 * its own value, so a getter that reads the wrong slot shows up as a wrong result.
 */
using Code.Network;
using Code.Configuration;


namespace NetClient.Tests.Config;

public class NetworkConfigurationTests
{
    /// <summary>
    /// Arguments go by position: the debug backend and game server use ports 1001 to 1003, the pair
    /// backend and match maker 2001 and 2002.
    /// </summary>
    private static NetworkConfiguration Make(ConnectType type) => new(
        type, "http://router",
        "http", "debug-backend", 1001,
        "debug-game", 1002, 1003,
        "https", "pair-backend", 2001,
        "pair-mm", 2002);

    [Theory]
    [InlineData(ConnectType.DebugServer, "http", "debug-backend", 1001)]
    [InlineData(ConnectType.Standalone, "http", "debug-backend", 1001)]
    [InlineData(ConnectType.Pair, "https", "pair-backend", 2001)]
    public void Backend_getters_follow_the_connection_type(ConnectType type, string protocol, string address, int port)
    {
        var config = Make(type);
        Assert.Equal(type, config.ConnectType);
        Assert.Equal("http://router", config.RouterUrl);
        Assert.Equal(protocol, config.GetBackendProtocol());
        Assert.Equal(address, config.GetBackendAddress());
        Assert.Equal(port, config.GetBackendPort());
    }

    [Theory]
    [InlineData(ConnectType.DebugServer, true, false)]
    [InlineData(ConnectType.Standalone, true, false)]
    [InlineData(ConnectType.Pair, false, true)]
    [InlineData(ConnectType.Cluster, false, false)]
    public void Game_server_and_match_maker_getters_fail_outside_their_types(ConnectType type, bool gameServer, bool matchMaker)
    {
        var config = Make(type);
        Check(gameServer, () => config.GetGameServerAddress(), "debug-game");
        Check(gameServer, () => config.GetGameServerPort(), (ushort)1002);
        Check(gameServer, () => config.GetGameServerHttpPort(), (ushort)1003);
        Check(matchMaker, () => config.GetMatchMakerAddress(), "pair-mm");
        Check(matchMaker, () => config.GetMatchMakerPort(), (ushort)2002);
        // The other three types have a backend, whose values the theory above checks.
        if (type == ConnectType.Cluster)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => config.GetBackendAddress());
            Assert.Throws<ArgumentOutOfRangeException>(() => config.GetBackendProtocol());
            Assert.Throws<ArgumentOutOfRangeException>(() => config.GetBackendPort());
        }
    }

    /// <summary>
    /// The getter comes as a delegate so that it runs inside Assert.Throws; a plain argument would
    /// throw before Check was entered. Assert.Throws accepts the exact exception type, not a
    /// derived one.
    /// </summary>
    private static void Check<T>(bool served, Func<T> getter, T expected)
    {
        if (served)
            Assert.Equal(expected, getter());
        else
            Assert.Throws<ArgumentOutOfRangeException>(() => getter());
    }

    [Fact]
    public void New_holders_are_empty()
    {
        var routes = new RouteProvider();
        Assert.Null(routes.Route);
        Assert.False(routes.IsDefault);
        Assert.Equal(Guid.Empty, new CurrentSessionIdProvider().SessionId);
    }
}
