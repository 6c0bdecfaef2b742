/*
 * Installs the network client's bindings into a headless engine host and checks what the resulting
 * scope resolves. Each test builds its own host, wraps NetClientInstaller in GameSide, which adds
 * the player storage and analytics bindings, and resolves services from the scope that Install
 * returns. Between them the tests cover settings reaching the services, which services are shared
 * and which are made anew, and the peer factory living as a component in the engine loop. Time
 * comes from a fake provider passed to the installer.
 */
using Autofac;
using Code.Analytics;
using Code.Configuration;
using Code.Logging;
using Code.Network;
using Code.Network.WebRequesters;
using Engine;
using Engine.Injection;
using Microsoft.Extensions.Time.Testing;
using NetClient.Tests.Backend;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace NetClient.Tests.Installer;

public class NetClientInstallerTests
{
    /// <summary>
    /// Shared by the tests that need no special limits; one of them compares its Tunables by
    /// reference, so the installer must pass on this very object.
    /// </summary>
    private static readonly NetworkSettings Settings = NetworkSettings.Parse("""
        { "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "2.1.0", "connectionKey": "k",
          "tunables": { "shortLivingTaskLimitMs": 900000 } }
        """);

    /// <summary>The network client's installer with the two services the game binds for it.</summary>
    internal sealed class GameSide(NetClientInstaller network) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            network.InstallBindings(bindings);
            bindings.Instance<IPlayerStorage>(new BackendSession.HeldPlayer());
            bindings.Instance<IAnalyticsService>(new RecordingAnalytics());
        }
    }

    [Fact]
    public void The_storage_container_reads_with_the_wire_limits_of_the_tunables()
    {
        // Uses its own settings with an odd number, so finding 12345 in the container shows that
        // it came from the tunables and not from a default.
        var settings = NetworkSettings.Parse("""
            { "connectType": "Cluster", "routerUrl": "http://127.0.0.1:1", "clientVersion": "2.1.0", "connectionKey": "k",
              "tunables": { "storageMaxDecompressedBytes": 12345 } }
            """);
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var scope = host.Loop.Injection.Install(new GameSide(new NetClientInstaller(settings, new FakeTimeProvider())));

        // IsType demands the exact class and returns it typed, which gives access to a property
        // that is read here from the concrete container.
        Assert.Equal(12345, Assert.IsType<ClientStorageContainer>(scope.Resolve<IStorageContainer>()).MaxDecompressedStorageBytes);
        // Compares by equality, so the scope may hold another instance as long as its limits are
        // equal.
        Assert.Equal(settings.Tunables.WireLimits, scope.Resolve<WireLimits>());
    }

    [Fact]
    public void The_project_scope_holds_one_of_each_network_service_on_the_given_clock()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [log] });
        var clock = new FakeTimeProvider();
        var scope = host.Loop.Injection.Install(new GameSide(new NetClientInstaller(Settings, clock)));

        // Services expected to be shared within the scope. The list is kept by hand, so a new
        // shared service is checked only once it is added here.
        Type[] services =
        [
            typeof(NetworkSettings), typeof(NetworkTunables), typeof(INetworkConfiguration), typeof(TimeProvider), typeof(ITalvexLogger),
            typeof(ITaskSchedulerFactory), typeof(ISerializer), typeof(IWebRequesterConfigProvider), typeof(IWebRequester),
            typeof(IRequestSender), typeof(IClientVersionProvider), typeof(ICurrentSessionProvider), typeof(IRouteProvider),
            typeof(IConnectionStatusProvider), typeof(IEngineClientPeerConfig), typeof(IClientServerInfoProvider),
            typeof(IRoutesContainer), typeof(IStorageContainer), typeof(IEngineMetaPeerFactory), typeof(IEngineClientPeerFactory),
            typeof(ISocketFactory),
        ];
        // Resolving twice must give the same object; a binding that builds one per request would
        // fail here.
        foreach (var service in services)
            Assert.Same(scope.Resolve(service), scope.Resolve(service));

        // Schedulers must run on the clock given to the installer, or advancing the fake time
        // would not drive them.
        Assert.Same(clock, scope.Resolve<ITaskSchedulerFactory>().Clock);
        Assert.Same(Settings.Tunables, scope.Resolve<NetworkTunables>());
        Assert.Equal("2.1.0", scope.Resolve<IClientVersionProvider>().ClientVersion);
        Assert.IsType<ClientStorageContainer>(scope.Resolve<IStorageContainer>());
        Assert.NotNull(scope.Resolve<IEngineMetaPeerFactory>().Get());

        var peers = Assert.IsType<EngineClientPeerFactory>(scope.Resolve<IEngineClientPeerFactory>());
        // Runs the loop once before the peers object is looked up by name. The component found
        // there must be the very factory the scope resolves, not a second one.
        host.Step();
        Assert.Same(peers, host.Loop.Find(NetClientInstaller.PeersObjectName)!.GetComponent<EngineClientPeerFactory>());
        // The component holds the scope's own socket and scheduler factories, so it shares them
        // with whatever else resolves these services.
        Assert.Same(scope.Resolve<ISocketFactory>(), peers.SocketFactory);
        Assert.Same(scope.Resolve<ITaskSchedulerFactory>(), peers.TaskSchedulerFactory);

        scope.Resolve<ITalvexLogger>().Error("probe");
        // Matches just the end of the line, so the logger is free to put other text before "
        // ERROR: probe".
        Assert.Contains(log.Lines, l => l.Message.EndsWith(" ERROR: probe", StringComparison.Ordinal));
    }

    /// <summary>The framework peers' side: one config and one status listener for both kinds of peer, a peer per request.</summary>
    [Fact]
    public void The_framework_peers_get_the_room_peers_config_and_status_and_a_new_peer_each_request()
    {
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var scope = host.Loop.Injection.Install(new GameSide(new NetClientInstaller(Settings, new FakeTimeProvider())));

        // Two interfaces lead to one object, so both kinds of peer read the same configuration;
        // the next check does the same for status.
        Assert.Same(scope.Resolve<IEngineClientPeerConfig>(), scope.Resolve<Talvex.Client.Peers.ITalvexClientPeerConfig>());
        Assert.Same(scope.Resolve<IConnectionStatusProvider>(), scope.Resolve<Talvex.Client.Peers.ITalvexClientPeerListener>());
        // The scheduler is shared, in contrast to the peers below.
        Assert.Same(scope.Resolve<ITaskScheduler>(), scope.Resolve<ITaskScheduler>());
        // The cast lets using dispose each peer. Disposal runs in reverse order, so both peers are
        // gone before the host is.
        using var first = (IDisposable)scope.Resolve<Talvex.Client.Peers.ITalvexClientPeer>();
        using var second = (IDisposable)scope.Resolve<Talvex.Client.Peers.ITalvexClientPeer>();
        Assert.NotSame(first, second);
    }
}
