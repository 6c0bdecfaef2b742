/*
 * Proves key by key that a value in the settings text ends up in the object that uses it. Rows
 * maps a key to a changed value, a function that reads the governed object, and the expected
 * result. For each key the theory builds one Graph with defaults and one with the change, and
 * reads both through that function. Graph runs the installer inside a headless host and exposes
 * the resolved objects. A reflection test compares the table with NetworkTunables, so a new
 * writable property needs a row here.
 */
using System.Reflection;
using Autofac;
using Code.Configuration;
using Code.Network;
using Code.Network.WebRequesters;
using Engine;
using Microsoft.Extensions.Time.Testing;
using NetClient.Tests.Installer;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Client.Providers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace NetClient.Tests.Config;

/// <summary>The installer's graph with one tunable changed: the key must reach the object that uses it.</summary>
/// <remarks>Alone in its collection: the installer sets the process-wide short-life limit of scheduled tasks.</remarks>
[Collection(nameof(Alone))]
public sealed class TunablesReachTests
{
    /// <summary>Each key of "tunables", a value other than its default, and what the object it governs then holds.</summary>
    private static readonly Dictionary<string, (string Value, Func<Graph, object> Governed, object Expected)> Rows = new()
    {
        ["pollTickMs"] = ("7", g => g.Peer.PollIntervalMs, 7),
        ["processMessagesOnThreadPool"] = ("true", g => g.Peer.PollsOnThreadPool, true),
        ["sendTickMs"] = ("15", g => g.Peer.Transport.SenderConfig.SendTickTimeMs, 15),
        ["maxPacketSizeBytes"] = ("500", g => g.Peer.Transport.SenderConfig.MaxPacketSize, 500),
        ["packetBufferBytes"] = ("128", g => (g.Peer.Transport.SenderConfig.BasePacketBufferSize, g.Legacy.Transport.SenderConfig.BasePacketBufferSize), (128, 128)),
        ["requestTimeoutMs"] = ("4000", g => g.Peer.RequestTimeout, TimeSpan.FromSeconds(4)),
        ["joinTimeoutMs"] = ("12000", g => g.Peer.JoinTimeout, TimeSpan.FromSeconds(12)),
        ["routePingTimeoutMs"] = ("300", g => g.Routes.PingTimeoutMs, 300),
        ["goodEnoughPingMs"] = ("40", g => g.Routes.GoodEnoughPingMs, 40),
        ["roomPingIntervalMs"] = ("250", g => g.Legacy.PingIntervalMs, 250),
        ["roomPingResetMs"] = ("900", g => g.Legacy.PingResetMs, 900),
        ["httpRequestTimeoutMs"] = ("1500", g => g.Http.RequestTimeoutMilliseconds, 1500),
        ["httpConnectTimeoutMs"] = ("1200", g => g.Http.RequestStreamTimeoutMilliseconds, 1200),
        ["httpBodyTimeoutMs"] = ("9000", g => g.Http.ResponseBodyTimeoutMilliseconds, 9000),
        ["httpApiBodyTimeoutMs"] = ("700", g => g.Http.ApiResponseBodyTimeoutMilliseconds, 700),
        ["httpMaxResponseBodyBytes"] = ("1000000", g => g.Requester.ResponseBodyLimit, 1_000_000),
        ["receiveRatePerSecond"] = ("60.5", g => g.RoomPeer.ReceiveRate, 60.5f),
        ["syncersQueueProcessIntervalMs"] = ("50", g => g.RoomPeerConfig.SyncersQueueProcessIntervalMs, 50),
        ["schedulerHousekeepingMs"] = ("500", g => g.Schedulers.HousekeepingIntervalMs, 500L),
        ["shortLivingTaskLimitMs"] = ("60000", _ => PendingTask.DurationMonitoringTime, TimeSpan.FromMinutes(1)),
        ["udpReconnectDelayMs"] = ("70", g => g.Sockets.Settings.ReconnectDelayMs, 70),
        ["udpMaxConnectAttempts"] = ("9", g => g.Sockets.Settings.MaxConnectAttempts, 9),
        ["udpDisconnectTimeoutMs"] = ("3000", g => g.Sockets.Settings.DisconnectTimeoutMs, 3000),
        ["storageMaxRecordsPerDictionary"] = ("7", g => (g.Storage.Limits.MaxRecordsPerDictionary, g.Sender.Limits.MaxRecordsPerDictionary), (7, 7)),
        ["storageMaxRecords"] = ("70", g => (g.Storage.Limits.MaxStorageRecords, g.Sender.Limits.MaxStorageRecords), (70, 70)),
        ["storageMaxDecompressedBytes"] = ("12345", g => (g.Storage.Limits.MaxDecompressedBytes, g.Sender.Limits.MaxDecompressedBytes), (12345, 12345)),
        ["serverTextMaxLength"] = ("64", g => (g.Storage.Limits.MaxServerTextLength, g.Sender.Limits.MaxServerTextLength), (64, 64)),
    };

    /// <summary>
    /// Only the key travels as test data. The delegates stay in Rows and are looked up inside the
    /// test, so each case is identified by a plain string.
    /// </summary>
    public static TheoryData<string> Keys => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_tunable_reaches_the_object_it_governs(string key)
    {
        var (value, governed, expected) = Rows[key];
        // Saved before the first Graph, because its installer writes this static. Without the
        // restore in finally, the 60000 ms row would leave a one-minute limit behind for later
        // tests.
        var shortLife = PendingTask.DurationMonitoringTime;
        try
        {
            using var defaults = new Graph("{}");
            // Guards against an empty proof: if the row's value equalled the default, the check on
            // the tuned graph would pass even with the key ignored.
            Assert.NotEqual(expected, governed(defaults));

            // Must come after the default graph has been read. The short-life limit is static, so
            // building this graph overwrites what the row for shortLivingTaskLimitMs would see for
            // the first one.
            using var tuned = new Graph($$"""{ "{{key}}": {{value}} }""");
            // Both sides are typed as object, so a row's expected literal needs the property's own
            // number type, as with 500L or 60.5f.
            Assert.Equal(expected, governed(tuned));
        }
        finally
        {
            PendingTask.DurationMonitoringTime = shortLife;
        }
    }

    [Fact]
    public void The_table_holds_every_key()
    {
        // Init-only properties count as writable here, while a get-only one such as WireLimits
        // drops out. Lowering the first letter gives the JSON key: SendTickMs becomes sendTickMs.
        var keys = typeof(NetworkTunables).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .Select(p => char.ToLowerInvariant(p.Name[0]) + p.Name[1..]);

        // Both sides are sorted because neither reflection nor the dictionary promises a useful
        // order.
        Assert.Equal(keys.Order(), Rows.Keys.Order());
    }

    [CollectionDefinition(nameof(Alone), DisableParallelization = true)]
    public sealed class Alone;

    /// <summary>
    /// The project scope of the network client as its installer binds it, with a room peer from its factory and the
    /// older framework peer made from the same tunables.
    /// </summary>
    public sealed class Graph : IDisposable
    {
        private readonly HeadlessHost _host = new(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        private readonly EngineClientPeerFactory _peers;

        /// <summary>
        /// Parsing comes first, so a bad fragment throws before anything is installed. The peers
        /// come last, since they are made from objects resolved out of the installed scope.
        /// </summary>
        public Graph(string tunables)
        {
            var settings = NetworkSettings.Parse($$"""
                { "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "2.1.0", "tunables": {{tunables}} }
                """);
            // The fake clock moves only when told to, and nothing here advances it, so timeouts
            // measured by it do not run out during the checks.
            var scope = _host.Loop.Injection.Install(new NetClientInstallerTests.GameSide(new NetClientInstaller(settings, new FakeTimeProvider())));
            var logger = scope.Resolve<ITalvexLogger>();
            RoomPeerConfig = scope.Resolve<IEngineClientPeerConfig>();
            // Assert.IsType both casts and checks that the installer bound exactly this class; the
            // rows read their values from the concrete types.
            Schedulers = Assert.IsType<TaskSchedulerFactory>(scope.Resolve<ITaskSchedulerFactory>());
            Sockets = Assert.IsType<ReliableUdpSockFactory>(scope.Resolve<ISocketFactory>());
            Http = scope.Resolve<IWebRequesterConfigProvider>();
            Requester = Assert.IsType<WebRequesterSystem>(scope.Resolve<IWebRequester>());
            Sender = Assert.IsType<EngineRequestSender>(scope.Resolve<IRequestSender>());
            Storage = Assert.IsType<ClientStorageContainer>(scope.Resolve<IStorageContainer>());
            Routes = Assert.IsType<RoutesContainer>(scope.Resolve<IRoutesContainer>());
            _peers = Assert.IsType<EngineClientPeerFactory>(scope.Resolve<IEngineClientPeerFactory>());
            _host.Step();
            RoomPeer = Assert.IsType<EngineClientPeer>(_peers.Create());
            // The room peer wraps a framework peer, and the poll, send and timeout rows read that
            // inner one.
            Peer = Assert.IsType<TalvexClientPeer>(RoomPeer.ClientPeer);
            // Made by hand, but with the scope's own tunables, schedulers, sender and sockets. The
            // two roomPing rows read only this peer, and the packetBufferBytes row reads it
            // together with Peer.
            Legacy = new TalvexClientPeerLegacy(new MessageDeserializer(), logger, Schedulers, scope.Resolve<ISerializer>(), Sender,
                scope.Resolve<NetworkTunables>(), Sockets);
        }

        public IEngineClientPeerConfig RoomPeerConfig { get; }

        public TaskSchedulerFactory Schedulers { get; }

        public ReliableUdpSockFactory Sockets { get; }

        public IWebRequesterConfigProvider Http { get; }

        /// <summary>
        /// Http shows the configured times, while this shows the body limit that the requester
        /// itself took over.
        /// </summary>
        public WebRequesterSystem Requester { get; }

        public EngineRequestSender Sender { get; }

        /// <summary>
        /// Sender and this container both carry wire limits, so a row reads them as a pair, such as
        /// (7, 7), and fails if either one missed the change.
        /// </summary>
        public ClientStorageContainer Storage { get; }

        public RoutesContainer Routes { get; }

        public EngineClientPeer RoomPeer { get; }

        public TalvexClientPeer Peer { get; }

        public TalvexClientPeerLegacy Legacy { get; }

        /// <summary>
        /// The factory's peers are destroyed first, and the loop then gets one more step while the
        /// host is alive. The host goes last because Legacy still uses objects from the scope
        /// installed in it.
        /// </summary>
        public void Dispose()
        {
            _peers.Destroy();
            _host.Step();
            Legacy.Dispose();
            _host.Dispose();
        }
    }
}
