/*
 * Checks how the "tunables" section of the network settings turns into NetworkTunables and how its
 * values appear in the peer, HTTP, socket and wire-limit objects made from it. Parse wraps a
 * fragment in a minimal valid Cluster document, so a test writes only the section it is about. The
 * remaining tests pin the default values and the exact error text for wrong keys, kinds and
 * ranges.
 */
using Code.Configuration;
using Code.Network;
using Code.Network.WebRequesters;
using Talvex.Client.Peers;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace NetClient.Tests.Config;

public class NetworkTunablesTests
{
    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// argument. The argument is a whole JSON value, which lets a test pass [] to reach the "must
    /// be an object" error.
    /// </summary>
    private static NetworkTunables Parse(string tunables) =>
        NetworkSettings.Parse($$"""{ "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "1", "tunables": {{tunables}} }""").Tunables;

    [Fact]
    public void Absent_keys_keep_their_defaults_and_given_ones_reach_every_view()
    {
        var t = Parse("""
            { "sendTickMs": 15, "requestTimeoutMs": 4000, "joinTimeoutMs": 12000, "httpBodyTimeoutMs": 9000,
              "receiveRatePerSecond": 60.5, "processMessagesOnThreadPool": true, "udpDisconnectTimeoutMs": 3000 }
            """);

        // The whole object is compared, so besides the seven given keys this also catches any
        // other value that moved away from its default.
        Assert.Equal(NetworkTunables.Default with
        {
            SendTickMs = 15, RequestTimeoutMs = 4000, JoinTimeoutMs = 12000, HttpBodyTimeoutMs = 9000,
            ReceiveRatePerSecond = 60.5f, ProcessMessagesOnThreadPool = true, UdpDisconnectTimeoutMs = 3000,
        }, t);

        var peer = new EngineClientPeerConfig(t);
        ITalvexClientPeerConfig framework = peer;
        // 20 and 300 are untouched defaults, while true and 15 come from the text above.
        Assert.Equal((20, true, 300, 15), (framework.PollPackageQueueIntervalMs, framework.StartOtherThreadMessageProcessing, framework.MaxPacketSize, framework.SendTickMs));
        Assert.Equal((TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(12)), (framework.RequestTimeout, framework.JoinTimeout));
        Assert.Equal((60.5f, 33), (peer.ReceiveRate, peer.SyncersQueueProcessIntervalMs));
        var http = new WebRequesterConfigProviderHardcoded(t);
        Assert.Equal((2000, 2000, 9000), (http.RequestTimeoutMilliseconds, http.RequestStreamTimeoutMilliseconds, http.ResponseBodyTimeoutMilliseconds));
        Assert.Equal(new ReliableUdpSockSettings { DisconnectTimeoutMs = 3000 }, ReliableUdpSockSettings.From(t));
    }

    [Fact]
    public void The_defaults_are_the_values_the_game_always_ran_with()
    {
        // The numbers are written out, so changing a default means changing it here as well. For
        // example, 900_000 ms is 15 minutes.
        var d = NetworkTunables.Default;
        Assert.Equal((20, 20, 300, 5000, 30000), (d.PollTickMs, d.SendTickMs, d.MaxPacketSizeBytes, d.RequestTimeoutMs, d.JoinTimeoutMs));
        Assert.Equal((1000, 100, 2000, 2000, 30000), (d.RoutePingTimeoutMs, d.GoodEnoughPingMs, d.HttpRequestTimeoutMs, d.HttpConnectTimeoutMs, d.HttpBodyTimeoutMs));
        Assert.Equal((30f, 33, 1000, 900_000), (d.ReceiveRatePerSecond, d.SyncersQueueProcessIntervalMs, d.SchedulerHousekeepingMs, d.ShortLivingTaskLimitMs));
        Assert.Equal((100, 50, 5000), (d.UdpReconnectDelayMs, d.UdpMaxConnectAttempts, d.UdpDisconnectTimeoutMs));
        // These two static times match the RequestTimeoutMs and JoinTimeoutMs defaults of 5000 and
        // 30000 ms.
        Assert.Equal(TimeSpan.FromSeconds(5), MessageDispatcher.ReceiveEventTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), TalvexClientPeer.JoinGameTimeout);
        // Leaving out the section gives the same result as the defaults.
        Assert.Equal(NetworkTunables.Default, NetworkSettings.Parse("""{ "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "1" }""").Tunables);
    }

    [Fact]
    public void The_wire_limits_are_tunables_with_the_protocols_defaults()
    {
        Assert.Equal(WireLimits.Default, NetworkTunables.Default.WireLimits);
        var t = Parse("""{ "storageMaxRecordsPerDictionary": 7, "storageMaxRecords": 70, "storageMaxDecompressedBytes": 1000, "serverTextMaxLength": 64 }""");
        Assert.Equal(new WireLimits { MaxRecordsPerDictionary = 7, MaxStorageRecords = 70, MaxDecompressedBytes = 1000, MaxServerTextLength = 64 }, t.WireLimits);
        // 64 MiB is 64 * 1024 * 1024 = 67108864 bytes, so this value is one byte over it and is
        // refused.
        Assert.Throws<InvalidDataException>(() => Parse("""{ "storageMaxDecompressedBytes": 67108865 }"""));
    }

    /// <summary>
    /// Matching is case-sensitive, so the property's own spelling "SendTickMs" is unknown as a key.
    /// 2.5 fails for not being whole, whereas 0.5 is a proper number for the rate and fails only on
    /// its range.
    /// </summary>
    [Theory]
    [InlineData("""{ "sendTick": 20 }""", "unknown tunable 'sendTick'")]
    [InlineData("""{ "SendTickMs": 20 }""", "unknown tunable 'SendTickMs'")]
    [InlineData("""{ "sendTickMs": 0 }""", "tunable 'sendTickMs' is 0, outside 1..1000")]
    [InlineData("""{ "requestTimeoutMs": 2.5 }""", "tunable 'requestTimeoutMs' must be a whole number")]
    [InlineData("""{ "joinTimeoutMs": "30000" }""", "tunable 'joinTimeoutMs' must be a whole number")]
    [InlineData("""{ "receiveRatePerSecond": 0.5 }""", "tunable 'receiveRatePerSecond' is 0.5, outside 1..1000")]
    [InlineData("""{ "processMessagesOnThreadPool": 1 }""", "tunable 'processMessagesOnThreadPool' must be true or false")]
    [InlineData("""[]""", "'tunables' must be an object")]
    public void A_wrong_key_or_value_is_a_clear_error_naming_it(string tunables, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => Parse(tunables));
        Assert.Equal("Network configuration: " + message, error.Message);
    }
}
