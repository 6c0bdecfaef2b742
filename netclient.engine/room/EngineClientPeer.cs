/*
 * Connects the client to one game room through a single framework peer and runs that peer's
 * message processing from the physics step. Initialize builds the framework peer and passes it to
 * Attach, which stores the collaborators the joins and sends rely on, so it has to run before
 * them. Each join clears the self-disconnect flag and moves the join generation on, then gives the
 * session id and the join properties to the framework peer. Leaving and destruction move the
 * generation on as well, which cancels a join still waiting for its room, and destruction also
 * cuts the status relay.
 */
using Code.Configuration;
using Engine;
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.MM;
using Talvex.Messages.RoomFlow;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using PropertyDictionary = System.Collections.Generic.Dictionary<byte, object?>;

namespace Code.Network;

/// <summary>
/// Room peer: owns one framework client peer for one room connection and processes its received
/// messages from the physics step, at most <see cref="IEngineClientPeerConfig.ReceiveRate"/> times a second.
/// </summary>
public class EngineClientPeer : Component, IEngineClientPeer
{
    /// <summary>Room property 9: the fixed address the game server files the room under.</summary>
    public const string RoomUrl = "talvex://party/room";

    /// <summary>
    /// A key is unique only within its own dictionary: 1 is the room type among the room properties
    /// but the player kind among a player's properties.
    /// </summary>
    private const byte BackendIdKey = 2;
    private const byte RoomTypeKey = 1;
    private const byte RoomUrlKey = 9;
    private const byte PlayerKindKey = 1;

    private IEngineClientPeerConfig _engineClientPeerConfig = null!;
    private IConnectionStatusProvider _connectionStatusProvider = null!;
    private ICurrentSessionProvider _sessionProvider = null!;
    private IRouteProvider _routeProvider = null!;
    private IRequestSender _requestSender = null!;
    /// <summary>
    /// Held by SendEvent across its status check and the send, so events from several threads go
    /// out one at a time.
    /// </summary>
    private readonly object _queueSync = new();
    private float _receiveRatePerSec;
    private float _lastReceivedOn;
    /// <summary>
    /// Set by DisconnectFromRoom, cleared by every join and read in the disconnect callback;
    /// volatile lets a callback on another thread see the latest write.
    /// </summary>
    private volatile bool _isSelfDisconnect;
    // Moved on by every join, disconnect and destruction, so a join that awaited the room creation
    // can tell that it was given up meanwhile.
    private int _joinGeneration;
    /// <summary>
    /// Null when Attach was given no relay; the detach calls are then skipped.
    /// </summary>
    private StatusRelay? _statusRelay;

    public ITalvexLogger Logger { get; private set; } = null!;

    public ITalvexClientPeer ClientPeer { get; private set; } = null!;

    /// <summary>Socket settings for the framework peer; the default connection key and settings when null.</summary>
    internal ISocketFactory? SocketFactory { get; set; }

    /// <summary>Most message-processing passes per second of game time.</summary>
    internal float ReceiveRate => _receiveRatePerSec;

    /// <summary>Game time the pump compares against; the loop's clock unless a test sets it.</summary>
    internal Func<float>? Clock { get; set; }

    public void Initialize(
        ITalvexLogger logger,
        IEngineClientPeerConfig config,
        IConnectionStatusProvider connectionStatusProvider,
        ICurrentSessionProvider sessionProvider,
        IRouteProvider routeProvider,
        IRequestSender requestSender,
        ITaskSchedulerFactory taskSchedulerFactory,
        ISerializer serializer)
    {
        // A provider that is not a framework listener turns into a null target, and the relay then
        // drops the status changes without an error.
        var relay = new StatusRelay(connectionStatusProvider as ITalvexClientPeerListener);
        // The one config object has to implement both interfaces; it is checked before the
        // framework peer is built, so a wrong config leaves nothing to clean up.
        var peerConfig = config as ITalvexClientPeerConfig
            ?? throw new InvalidOperationException($"The room peer's config {config.GetType().Name} does not tune the framework peer");
        // The factory is read here only, so SocketFactory has to be set before Initialize is
        // called.
        var socketFactory = SocketFactory ?? new ReliableUdpSockFactory(NetworkSettings.DefaultConnectionKey, new ReliableUdpSockSettings());
        var peer = new TalvexClientPeer(logger, taskSchedulerFactory, serializer, requestSender, relay, peerConfig, socketFactory);
        Attach(logger, peer, relay, config, connectionStatusProvider, sessionProvider, routeProvider, requestSender);
    }

    /// <summary>
    /// Takes a ready framework peer, so any ITalvexClientPeer can be wired in the same way as the
    /// one Initialize builds.
    /// </summary>
    internal void Attach(
        ITalvexLogger logger,
        ITalvexClientPeer peer,
        StatusRelay? relay,
        IEngineClientPeerConfig config,
        IConnectionStatusProvider connectionStatusProvider,
        ICurrentSessionProvider sessionProvider,
        IRouteProvider routeProvider,
        IRequestSender requestSender)
    {
        Logger = logger;
        ClientPeer = peer;
        _statusRelay = relay;
        _engineClientPeerConfig = config;
        _connectionStatusProvider = connectionStatusProvider;
        _sessionProvider = sessionProvider;
        _routeProvider = routeProvider;
        _requestSender = requestSender;
        // The rate is copied once; a later change in the config does not reach this peer.
        _receiveRatePerSec = config.ReceiveRate;
        // Starting from the current time makes the first pass wait a full interval too.
        _lastReceivedOn = Now();
        peer.OnDisconnected += OnPeerDisconnected;
    }

    protected override void FixedUpdate() => PumpMessages();

    /// <summary>Runs one message-processing pass when enough game time has gone by since the last.</summary>
    internal bool PumpMessages()
    {
        // At a rate of 20 the interval is 0.05 s: after a pass at 10.00 a call at 10.04 returns
        // false and one at 10.06 processes. A rate of 0 gives an infinite float interval, so no
        // pass runs.
        if (Now() - _lastReceivedOn <= 1f / _receiveRatePerSec)
        {
            return false;
        }

        try
        {
            ClientPeer.ProcessMessages();
        }
        catch (Exception e)
        {
            Logger.Error($"Process messages error: {e}");
        }

        // Moved on after a failed pass as well, so an error is logged at most once an interval and
        // the physics step goes on.
        _lastReceivedOn = Now();
        return true;
    }

    /// <summary>
    /// Sends no room id and takes the backend id from the caller, so no route has to be selected.
    /// Moving the generation on cancels a DirectJoinGame that still awaits its room.
    /// </summary>
    public Task<JoinInfo> DirectConnectToGameServerToRandomRoom(int backendId, string gameServerAddress, ushort gameServerPort)
    {
        _isSelfDisconnect = false;
        Interlocked.Increment(ref _joinGeneration);
        var sessionId = _sessionProvider.SessionId;
        var joinGame = new PropertyDictionary { [BackendIdKey] = backendId };
        return ClientPeer.DirectConnectToGameServerToRandomRoom(gameServerAddress, gameServerPort, sessionId, RoomProperties(), joinGame);
    }

    /// <summary>
    /// Joins in two steps: the room is created over HTTP on httpPort, then the framework peer
    /// connects to gameServerPort with the returned room id.
    /// </summary>
    public async Task<JoinInfo> DirectJoinGame(string gameServerAddress, ushort gameServerPort, ushort httpPort)
    {
        _isSelfDisconnect = false;
        // The number is kept to compare after the await: if this join got 4 and DisconnectFromRoom
        // made it 5 meanwhile, the join is cancelled instead of connecting.
        var generation = Interlocked.Increment(ref _joinGeneration);
        // Read once before the await, so the player entry in the room request and the later
        // connect carry the same id even if the session changes in between.
        var sessionId = _sessionProvider.SessionId;
        var request = new CreateRoomRequest(
            RoomProperties(),
            new Dictionary<Guid, PropertyDictionary> { [sessionId] = new() { [PlayerKindKey] = (byte)1 } })
        {
            RoomId = Guid.NewGuid(),
        };
        var baseAddress = string.Format("http://{0}:{1}", gameServerAddress, httpPort);
        var response = await _requestSender.SendRequest<CreateRoomResponse>(baseAddress, request);

        // A refused room creation ends the connect: joining with the empty id would land in a random room.
        if (!response.Success || response.RoomId == Guid.Empty)
        {
            throw new TalvexClientException($"CreateRoom error: {response.ResultCode} {response.Message}");
        }

        // Left or dropped while the room was being created: connecting now would put a player nobody
        // follows into the room.
        if (Volatile.Read(ref _joinGeneration) != generation)
        {
            throw new OperationCanceledException("The room peer left before the room was created");
        }

        // The backend id is the constant 1 here; the overload that takes a room id reads it from
        // the selected route.
        var joinGame = new PropertyDictionary { [BackendIdKey] = 1 };
        // Uses the id from the response, not the one proposed in the request, so a server that
        // answers with another id is followed.
        return await ClientPeer.DirectConnectToGameServer(gameServerAddress, gameServerPort, sessionId, response.RoomId, joinGame);
    }

    /// <summary>
    /// Not async, so a missing route throws straight at the caller and not through the task. By
    /// then the generation has moved on, so a pending join is cancelled even though this one fails.
    /// </summary>
    public Task<JoinInfo> DirectJoinGame(string gameServerAddress, ushort gameServerPort, Guid roomId)
    {
        _isSelfDisconnect = false;
        Interlocked.Increment(ref _joinGeneration);
        var sessionId = _sessionProvider.SessionId;
        var route = _routeProvider.Route ?? throw new InvalidOperationException("Route is not selected");
        var joinGame = new PropertyDictionary { [BackendIdKey] = route.BackendId };
        return ClientPeer.DirectConnectToGameServer(gameServerAddress, gameServerPort, sessionId, roomId, joinGame);
    }

    public Task<JoinInfo> JoinRoom(PropertyDictionary? matchMakingProperties, PropertyDictionary? joinGameProperties)
    {
        var sessionId = _sessionProvider.SessionId;
        // Checked before the flag and the generation change, so a call without a route leaves a
        // pending join untouched.
        var route = _routeProvider.Route ?? throw new InvalidOperationException("Route is not selected");
        var joinGame = joinGameProperties ?? new PropertyDictionary();
        // Writes into the caller's dictionary when one was passed, replacing any backend id it
        // already held.
        joinGame[BackendIdKey] = route.BackendId;
        _isSelfDisconnect = false;
        Interlocked.Increment(ref _joinGeneration);
        return ClientPeer.JoinGame(route.MatchMakerAddress, route.MatchMakerPort, sessionId, matchMakingProperties ?? new PropertyDictionary(), joinGame);
    }

    /// <summary>
    /// The returned id is what UnregisterOperationHandler needs to remove the handler again.
    /// </summary>
    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() =>
        ClientPeer.RegisterOperationHandler(handler, callOnce);

    public void UnregisterOperationHandler(Guid handlerId) => ClientPeer.UnregisterOperationHandler(handlerId);

    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new() => ClientPeer.SendRequest<T>(request);

    /// <summary>
    /// Outside a room the event is dropped and only logged; the caller gets no exception and no
    /// result to check.
    /// </summary>
    public void SendEvent(EventBase eve)
    {
        lock (_queueSync)
        {
            if (_connectionStatusProvider.IsConnectedToRoom)
            {
                ClientPeer.SendEvent(eve);
            }
            else
            {
                Logger.Error("SendEvent error: Wrong connection status");
            }
        }
    }

    public void DisconnectFromRoom()
    {
        // Set before the disconnect, so a report raised during that call already counts as our own
        // leave.
        _isSelfDisconnect = true;
        Interlocked.Increment(ref _joinGeneration);
        ClientPeer.Disconnect();
    }

    public Task<int> Ping(string address, ushort port, int timeoutMs) => ClientPeer.Ping(address, port, timeoutMs);

    public int GetRtt() => ClientPeer.GetRtt();

    public int GetPing() => ClientPeer.GetPing();

    /// <summary>Destroys this peer's object; from now on its framework peer's reports no longer count.</summary>
    public void Destroy()
    {
        Interlocked.Increment(ref _joinGeneration);
        // Detached before the object goes, so status changes from the disconnect in OnDestroy no
        // longer reach the shared provider.
        _statusRelay?.Detach();
        GameObject.Destroy();
    }

    protected override void OnDestroy()
    {
        Interlocked.Increment(ref _joinGeneration);
        // The object can be destroyed before Attach ran; there is then no framework peer to close.
        if (ClientPeer is null)
        {
            return;
        }

        if (ClientPeer.GetStatus() != TalvexClientStatus.Offline)
        {
            ClientPeer.Disconnect();
        }

        // Detached only after the disconnect: when the object is destroyed without a call to
        // Destroy, changes raised during that disconnect still reach the provider.
        _statusRelay?.Detach();
        (ClientPeer as IDisposable)?.Dispose();
    }

    private void OnPeerDisconnected(IDisconnectInfo info)
    {
        // Only a loss we did not ask for is logged as an error; the room-left notification below
        // goes out for every reason.
        if (!_isSelfDisconnect && info.Reason == TalvexDisconnectReason.ConnectionLost)
        {
            Logger.Error($"Connection lost on {ClientPeer.GetStatus()} status.");
        }

        // The concrete provider raises its own notification; for any other implementation the
        // delegate is invoked directly, and nothing happens when it is null.
        if (_connectionStatusProvider is ConnectionStatusProvider provider)
        {
            provider.RaiseDisconnectedFromRoom();
        }
        else
        {
            _connectionStatusProvider.OnDisconnectedFromRoom?.Invoke();
        }
    }

    /// <summary>
    /// The cast boxes the room type as a byte; without it the dictionary would hold an int.
    /// </summary>
    private static PropertyDictionary RoomProperties() => new()
    {
        [RoomTypeKey] = (byte)1,
        [RoomUrlKey] = RoomUrl,
    };

    private float Now() => Clock?.Invoke() ?? Loop.Time.FixedTime;

    /// <summary>
    /// Passes a framework peer's status changes on to the shared status provider until the room peer
    /// is dropped, so a replaced peer's late report cannot overwrite the status of its successor.
    /// </summary>
    internal sealed class StatusRelay(ITalvexClientPeerListener? target) : ITalvexClientPeerListener
    {
        /// <summary>
        /// Volatile, so a Detach on one thread is seen by a status callback on another.
        /// </summary>
        private volatile ITalvexClientPeerListener? _target = target;

        public void Detach() => _target = null;

        /// <summary>
        /// The field is read once per call, so a Detach in between cannot cause a null call; a
        /// report already being passed on still completes.
        /// </summary>
        public void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus) =>
            _target?.OnStatusChanged(prevStatus, newStatus);
    }
}
