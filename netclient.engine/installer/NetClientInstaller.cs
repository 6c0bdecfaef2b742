using Autofac;
using Code.Configuration;
using Code.Logging;
using Code.Network.Repositories;
using Code.Network.WebRequesters;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Plix.Shared.Data.Replication;
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Client.Providers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Contract.Routing.Balancing;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace Code.Network;

/// <summary>
/// Binds the network client. <see cref="InstallBindings"/> fills the project scope with the long-lived services,
/// each a single instance made on first use: settings and tunables, the clock, logger, task-scheduler factory and
/// its shared scheduler, serialiser, web requester and request sender, routes, the connection status (also the
/// framework peers' listener), the peers' config, the backend session factory, the storage container and the
/// room-peer factory; and a new framework peer per request. <see cref="InstallRoom"/> fills a match scene's scope with the room API, the repositories,
/// their container, updater and the applier the match's update receiver feeds. The game binds the player storage and analytics.
/// </summary>
public sealed class NetClientInstaller : IInstaller
{
    public const string PeersObjectName = "[NetworkPeers]";

    private readonly NetworkSettings _settings;
    private readonly TimeProvider _clock;
    private readonly LogLevel _logLevel;

    /// <param name="settings">The build's network settings (content/network.json).</param>
    /// <param name="clock">The clock every limit and tick runs on.</param>
    /// <param name="logLevel">Which network log lines besides errors are written.</param>
    public NetClientInstaller(NetworkSettings settings, TimeProvider clock, LogLevel logLevel = LogLevel.Error)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _settings = settings;
        _clock = clock;
        _logLevel = logLevel;
    }

    /// <summary>Sockets the room peers open; the settings' key and the tunables' library settings when null.</summary>
    public ISocketFactory? SocketFactory { get; init; }

    public void InstallBindings(Bindings bindings)
    {
        var b = bindings.Builder;
        var settings = _settings;
        var tunables = settings.Tunables;
        var clock = _clock;
        var logLevel = _logLevel;
        PendingTask.DurationMonitoringTime = TimeSpan.FromMilliseconds(tunables.ShortLivingTaskLimitMs);

        b.RegisterInstance(settings).ExternallyOwned();
        b.RegisterInstance(tunables).ExternallyOwned();
        b.RegisterInstance(tunables.WireLimits).ExternallyOwned();
        b.RegisterInstance(settings.Configuration).As<INetworkConfiguration>().ExternallyOwned();
        b.RegisterInstance(clock).As<TimeProvider>().ExternallyOwned();
        b.Register(c => new EngineConsoleLogger(logLevel, c.Resolve<ILog>())).As<ITalvexLogger>().SingleInstance();
        b.Register(c => new TaskSchedulerFactory(c.Resolve<ITalvexLogger>(), clock, tunables.SchedulerHousekeepingMs))
            .As<ITaskSchedulerFactory>().SingleInstance();
        b.Register(c => c.Resolve<ITaskSchedulerFactory>().GetTaskScheduler()).As<ITaskScheduler>().SingleInstance();
        b.RegisterType<BinarySerializer>().As<ISerializer>().SingleInstance();
        b.Register(_ => new WebRequesterConfigProviderHardcoded(tunables)).As<IWebRequesterConfigProvider>().SingleInstance();
        b.Register(c => new WebRequesterSystem(c.Resolve<IWebRequesterConfigProvider>(), tunables.HttpMaxResponseBodyBytes, clock))
            .As<IWebRequester>().SingleInstance();
        b.RegisterType<EngineRequestSender>().As<IRequestSender>().As<IRequestFailures>().SingleInstance();
        b.Register(_ => new ClientVersionProvider(settings.ClientVersion)).As<IClientVersionProvider>().SingleInstance();
        b.RegisterType<CurrentSessionIdProvider>().As<ICurrentSessionProvider>().SingleInstance();
        b.RegisterType<RouteProvider>().As<IRouteProvider>().SingleInstance();
        // One status provider hears the framework peers and tells the game; one config tunes both kinds of peer.
        b.RegisterType<ConnectionStatusProvider>().As<IConnectionStatusProvider>().As<ITalvexClientPeerListener>().SingleInstance();
        b.Register(_ => new EngineClientPeerConfig(tunables)).As<IEngineClientPeerConfig>().As<ITalvexClientPeerConfig>().SingleInstance();
        // Whoever asks for a framework peer owns it; the scope keeps no reference to a per-request disposable.
        b.RegisterType<TalvexClientPeer>().As<ITalvexClientPeer>().InstancePerDependency().ExternallyOwned();
        b.RegisterType<RouterClient>().As<IRouterClient>().SingleInstance();
        b.RegisterType<ClientServerInfoProvider>().As<IClientServerInfoProvider>().SingleInstance();
        b.RegisterType<RoutesContainer>().As<IRoutesContainer>().SingleInstance();
        b.RegisterType<ClientStorageContainer>().As<IStorageContainer>().SingleInstance();
        b.RegisterType<EngineMetaPeerFactory>().As<IEngineMetaPeerFactory>().SingleInstance();

        b.RegisterInstance(SocketFactory ?? new ReliableUdpSockFactory(settings.ConnectionKey, ReliableUdpSockSettings.From(tunables)))
            .As<ISocketFactory>().ExternallyOwned();
        bindings.NewComponentOnNewObject<IEngineClientPeerFactory, EngineClientPeerFactory>(PeersObjectName);
    }

    /// <summary>The match scene's part: room API, repositories, container, updater and the applier of the room's updates.</summary>
    public static void InstallRoom(Bindings bindings)
    {
        var b = bindings.Builder;
        b.RegisterType<RoomApi>().As<IRoomApi>().SingleInstance();
        b.RegisterType<PlayerRepository>().As<IPlayerRepository>().As<ISyncedRepository<PlayerDataLight>>().SingleInstance();
        b.RegisterType<LiveCharacterRepository>().As<ILiveCharacterRepository>().As<ISyncedRepository<LiveCharacterDataLight>>().SingleInstance();
        b.RegisterType<DeadCharacterRepository>().As<IDeadCharacterRepository>().As<ISyncedRepository<DeadCharacterDataLight>>().SingleInstance();
        b.RegisterType<SceneObjectRepository>().As<ISceneObjectRepository>().As<ISyncedRepository<SceneObjectDataLight>>().SingleInstance();
        b.RegisterType<RepositoryContainerApiProvider>().As<IRepositoryContainerApiProvider>().SingleInstance();
        b.RegisterType<RepositoryContainer>().As<IRepositoryContainer>().SingleInstance();
        b.RegisterType<LocalRepositoryUpdater>().As<ILocalRepositoryUpdater>().SingleInstance();
        b.RegisterType<RoomUpdatesApplier>().AsSelf().SingleInstance();
    }
}
