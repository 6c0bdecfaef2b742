/*
 * Builds the client side of a backend session by hand and points it at a local backend, so tests
 * can run the real connect path. StartAsync starts the backend first, because the constructor
 * needs its port for the route. The constructor then creates the sender, the storage on top of it,
 * and a factory that receives both. Recorders, a manual clock and in-memory stores stand at the
 * edges, where tests read results or steer time.
 */
using Code.Configuration;
using Code.Network;
using Code.Network.WebRequesters;
using DevServer.Backend;
using Engine;
using NetClient.Tests.Http;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Serialization;

namespace NetClient.Tests.Backend;

/// <summary>A backend session wired to a local backend over 127.0.0.1, as the project scope would bind it.</summary>
public sealed class BackendSession : IAsyncDisposable
{
    private BackendSession(LocalBackend backend, IWebRequesterConfigProvider httpConfig)
    {
        // The order matters: Storage takes Sender, and NewFactory passes both on. Clock and Logger
        // are property initialisers, so they exist before this body runs.
        Backend = backend;
        Sender = new EngineRequestSender(new WebRequesterSystem(httpConfig, Clock), Logger, new BinarySerializer(), Talvex.Serialization.WireLimits.Default);
        Storage = new ClientStorageContainer(Sender, Logger, new BinarySerializer(), new TaskSchedulerFactory(null), Talvex.Serialization.WireLimits.Default);
        Routes.Route = new Route("EUR", "local", "127.0.0.1", 0, "http", "127.0.0.1", (ushort)backend.Port, 1, "127.0.0.1", 0);
        NewFactory();
    }

    public LocalBackend Backend { get; }

    public RecordingLogger Logger { get; } = new();

    /// <summary>The clock of the HTTP limits: they pass only when a test moves it.</summary>
    public ManualClock Clock { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public InMemoryPreferences Preferences { get; private set; } = new();

    public HeldPlayer Players { get; } = new();

    public RouteProvider Routes { get; } = new();

    public CurrentSessionIdProvider Session { get; } = new();

    public EngineRequestSender Sender { get; }

    public ClientStorageContainer Storage { get; }

    public EngineMetaPeerFactory Factory { get; private set; } = null!;

    /// <summary>
    /// Asks the current factory at each access, so after NewFactory it no longer leads to the old
    /// factory's peer. A peer kept in a local variable would.
    /// </summary>
    public IEngineMetaPeer Peer => Factory.Get();

    public static async Task<BackendSession> StartAsync(IWebRequesterConfigProvider? httpConfig = null) =>
        new(await LocalBackend.StartAsync(StorageBuilder.Standard().Build()), httpConfig ?? new WebRequesterConfigProviderHardcoded(NetworkTunables.Default));

    /// <summary>A fresh factory over the same device preferences, as after an application restart.</summary>
    public void NewFactory()
    {
        // Storage, Sender, Session and Players are carried over as well, so only what the old
        // factory held is left behind.
        var config = new NetworkConfiguration(ConnectType.Cluster, "", "", "", 0, "", 0, 0, "", "", 0, "", 0);
        Factory = new EngineMetaPeerFactory(
            config, Logger, Storage, Sender, new UnusedServerInfo(), new ClientVersionProvider("1.0.0"), Session,
            new UnusedRoutes(), Routes, Players, Analytics, Preferences, TimeProvider.System);
    }

    public ValueTask DisposeAsync() => Backend.DisposeAsync();

    public sealed class HeldPlayer : IPlayerStorage
    {
        public Player? Player { get; private set; }

        /// <summary>
        /// Counts every Set call, also one with null or the same player, so a test can prove that
        /// nothing was stored.
        /// </summary>
        public int Sets { get; private set; }

        public Player? Get() => Player;

        public void Set(Player? player)
        {
            Player = player;
            Sets++;
        }
    }

    /// <summary>
    /// Throws on use, so a connect that asks for server routes fails the test instead of passing
    /// unnoticed.
    /// </summary>
    private sealed class UnusedServerInfo : IClientServerInfoProvider
    {
        public Task GetRoutes(string routerUrl, string clientVersion, Action<List<Route>?> callback) => throw new NotSupportedException();

        public Task<List<Route>?> GetRoutes(string routerUrl, string clientVersion) => throw new NotSupportedException();
    }

    private sealed class UnusedRoutes : IRoutesContainer
    {
        public Task<RouteRefreshingResult> RefreshRoute() => throw new NotSupportedException();
    }
}
