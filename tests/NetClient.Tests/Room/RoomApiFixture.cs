/*
 * Sets up what the room API tests share: loopback servers, a headless engine loop and a peer
 * factory wired with recording and tracking helpers. xUnit runs InitializeAsync before and
 * DisposeAsync after each test on a new instance, so the counters start at zero. The engine
 * advances only when it is stepped, which OnMainThread and StepUntil do while they wait. Api and
 * Configuration read the servers' ports and so work only after InitializeAsync.
 */
using System.Runtime.CompilerServices;
using Code.Configuration;
using Code.Network;
using Engine;
using NetClient.Tests.Peer;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.RoomFlow;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using static NetClient.Tests.Peer.LoopbackServers;

namespace NetClient.Tests.Room;

/// <summary>The room API over an engine loop against the loopback servers; each test class runs beside the others.</summary>
public abstract class RoomApiFixture : IAsyncLifetime
{
    private protected static readonly TimeSpan Limit = Eventually.Limit;
    private protected readonly HeadlessHost _host = new(new EngineOptions { FixedDeltaTime = 0.02f });
    private protected readonly RecordingLogger _logger = new();
    private protected readonly CurrentSessionIdProvider _session = new() { SessionId = Guid.NewGuid() };
    private protected readonly RouteProvider _routes = new();
    private protected ConnectionStatusProvider _status = null!;
    private protected EngineClientPeerFactory _factory = null!;
    private protected LoopbackServers _servers = null!;
    /// <summary>
    /// Callbacks may arrive on other threads, so it is raised with Interlocked and read with
    /// Volatile.
    /// </summary>
    private protected int _roomDisconnects;
    /// <summary>
    /// Wraps the real factory so that tests can ask how many schedulers have not been disposed.
    /// </summary>
    private protected readonly TrackingSchedulerFactory _schedulers;

    /// <summary>
    /// Assigned here because a field initializer cannot refer to another instance field such as
    /// _logger.
    /// </summary>
    private protected RoomApiFixture() => _schedulers = new TrackingSchedulerFactory(new TaskSchedulerFactory(_logger));

    public async Task InitializeAsync()
    {
        _servers = await StartAsync();
        _status = new ConnectionStatusProvider(_logger);
        _status.OnDisconnectedFromRoom += () => Interlocked.Increment(ref _roomDisconnects);
        // The services are assigned by hand in place of container injection. Tests may swap one,
        // such as SocketFactory or ConnectionStatusProvider, as long as they do it before a peer
        // is created.
        _factory = _host.Loop.CreateObject("peers").AddComponent<EngineClientPeerFactory>();
        _factory.Logger = _logger;
        _factory.EngineClientPeerConfig = new EngineClientPeerConfig(Code.Configuration.NetworkTunables.Default);
        _factory.ConnectionStatusProvider = _status;
        _factory.SessionProvider = _session;
        _factory.RouteProvider = _routes;
        _factory.RequestSender = TestPeers.RequestSender(_logger);
        _factory.TaskSchedulerFactory = _schedulers;
        _factory.Serializer = new BinarySerializer();
        _factory.SocketFactory = TestPeers.SocketFactory;
    }

    public async Task DisposeAsync()
    {
        // Some tests have destroyed the factory already, so this may be a second call. The frame
        // is stepped while the loop still exists, and the servers go last so that the client side
        // ends first.
        _factory.Destroy();
        _host.Step();
        _host.Dispose();
        await _servers.DisposeAsync();
    }

    private protected RoomApi Api(ConnectType type) => new(_factory, Configuration(type), _status, _logger, _routes);

    /// <summary>
    /// Without gamePort the running game server's port is used; the silent-server test passes its
    /// own.
    /// </summary>
    private protected NetworkConfiguration Configuration(ConnectType type, ushort? gamePort = null) =>
        new(type, "http://127.0.0.1:1", "http", Host, 1, Host, gamePort ?? _servers.GamePort, _servers.HttpPort, "http", Host, 1, Host, 1);

    /// <summary>Runs an operation on the engine's main thread and steps frames until it ends.</summary>
    private protected Task OnMainThread(Func<Task> operation)
    {
        Task? running = null;
        _host.Loop.Post(() => running = operation());
        // IsCompleted is also true for a failed or cancelled task, so the wait ends for those too
        // and the exception reaches whoever awaits the result.
        Eventually.Until(() => running?.IsCompleted == true, "the operation on the main thread", step: () => _host.Step());
        // The calling thread was blocked until here, so the returned task has already ended.
        return running!;
    }

    /// <summary>
    /// The compiler fills in the source text of the condition, which serves as the description of
    /// what was waited for.
    /// </summary>
    private protected void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.Until(condition, what, step: () => _host.Step());

    /// <summary>Records the status changes on their way to the real provider.</summary>
    private protected sealed class RecordingStatusProvider(ConnectionStatusProvider inner) : IConnectionStatusProvider, ITalvexClientPeerListener
    {
        private readonly StatusRecorder _recorder = new();

        public TalvexClientStatus[] Changes => _recorder.Changes;

        public bool IsConnectedToRoom => inner.IsConnectedToRoom;

        /// <summary>
        /// Forwards to the inner provider, so a subscriber on either object lands in the same
        /// delegate.
        /// </summary>
        public Action? OnDisconnectedFromRoom
        {
            get => inner.OnDisconnectedFromRoom;
            set => inner.OnDisconnectedFromRoom = value;
        }

        public void Reset() => inner.Reset();

        public void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus)
        {
            // Recorded before forwarding, so the change is already listed when the inner
            // provider's handlers run.
            _recorder.OnStatusChanged(prevStatus, newStatus);
            inner.OnStatusChanged(prevStatus, newStatus);
        }
    }

    private protected sealed class ProbeRequest() : RequestBase(200);

    private protected sealed class ProbeResponse() : ResponseBase(201);

    private protected sealed class ProbeEvent() : EventBase(202);
}
