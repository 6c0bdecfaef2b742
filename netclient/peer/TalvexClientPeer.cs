/*
 * Drives one transport, ClientPeer, through a join: a random join connects to the match maker,
 * authorises, enters matchmaking, waits for a ready room, drops that connection and goes on to the
 * game server, while a direct join starts at the game server. The steps are chained by message
 * handlers and scheduler callbacks, and SetAndReportStatus passes their outcome to the listener
 * and to the JoinOperation behind the returned task. Shared state is guarded by three locks, taken
 * in the order _connectSync, _reportSync, _joinInfoSync. Connects that belong to a join check the
 * epoch under _connectSync, so a Disconnect either stops them or closes what they opened.
 */
using System.Diagnostics;
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.Authorization;
using Talvex.Messages.General.DTO.Events;
using Talvex.Messages.General.DTO.Responses;
using Talvex.Messages.MM;
using Talvex.Messages.RoomFlow;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;
using Talvex.Serialization.Messages.Udp;
using PropertyDictionary = System.Collections.Generic.Dictionary<byte, object?>;

namespace Talvex.Client.Peers;

/// <summary>
/// Client side of one game-server connection: joins a room directly or through the match maker,
/// reports each step as a status, and carries requests, responses and events.
/// </summary>
/// <remarks>
/// Every join, ping and disconnect starts a new epoch. Handlers and thread-pool steps of a join
/// carry the epoch they were made in and do nothing once it has passed, so a late step of an
/// abandoned join can neither report nor reconnect.
/// </remarks>
public sealed partial class TalvexClientPeer : ITalvexClientPeer, IDisposable
{
    public static readonly TimeSpan JoinGameTimeout = Code.Configuration.NetworkTunables.Default.JoinTimeout;
    public static readonly TimeSpan ReceiveEventTimeout = MessageDispatcher.ReceiveEventTimeout;

    private readonly ClientPeer _clientPeer;
    private readonly ITalvexLogger _logger;
    private readonly ITaskScheduler _taskScheduler;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Holds a TalvexClientStatus as an int, because Volatile and Interlocked work on it in that
    /// form; GetStatus casts it back.
    /// </summary>
    private int _status;
    /// <summary>
    /// Null unless the config asked for processing off the owner's thread; PollsOnThreadPool is
    /// read from that.
    /// </summary>
    private IPendingTask? _pollingTask;
    private readonly int _pollPackageQueueIntervalMs;
    private readonly IRequestSender _requestSender;
    private PropertyDictionary? _matchMakingProperties;
    private PropertyDictionary? _joinGameProperties;
    private Action<TalvexConnectionStatus, JoinInfo?>? _statusCallback;
    /// <summary>
    /// The join info handler stays registered after a call, so its id is kept to remove it once a
    /// room is ready.
    /// </summary>
    private Guid _joinInfoEventId;
    /// <summary>
    /// Read by later steps of the join, not passed along with the epoch: it selects the request
    /// that JoinRoom sends.
    /// </summary>
    private JoinType _joinType;
    private readonly ITalvexClientPeerListener? _listener;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// Sent only by a direct join whose room id is empty; other joins leave it unused.
    /// </summary>
    private PropertyDictionary _directRandomJoinRoomProperties;

    // Guards the epoch, the status and the reports, so a stale report can never follow a newer one.
    private readonly object _reportSync = new();
    // Serialises transport connects and disconnects; taken before the transport's own lock.
    private readonly object _connectSync = new();
    /// <summary>
    /// Makes the check of _roomReadyTaken and the change of JoinInfo one step. BeginJoin takes it
    /// inside _reportSync, so never report a status while holding it.
    /// </summary>
    private readonly object _joinInfoSync = new();
    /// <summary>
    /// Changed only under _reportSync through NextEpoch; IsCurrent reads it without the lock, hence
    /// the volatile read there.
    /// </summary>
    private int _epoch;
    /// <summary>
    /// Set by the first join info that says the room is ready, cleared by BeginJoin; while set,
    /// further join infos are ignored.
    /// </summary>
    private bool _roomReadyTaken;
    /// <summary>
    /// The wait of the running ping, kept here so that a lost connection fails it at once instead
    /// of at its time limit.
    /// </summary>
    private TaskCompletionSource<bool>? _pingConnect;
    private int _disposed;

    /// <summary>Its sockets come from <paramref name="socketFactory"/>, with the connection key and the library's settings.</summary>
    public TalvexClientPeer(
        ITalvexLogger logger,
        ITaskSchedulerFactory taskSchedulerFactory,
        ISerializer serializer,
        IRequestSender requestSender,
        ITalvexClientPeerListener? listener,
        ITalvexClientPeerConfig config,
        ISocketFactory socketFactory)
    {
        // Only stores and wires parts; no connection is opened until a join, a ping or Connect.
        _logger = logger;
        _requestSender = requestSender;
        _listener = listener;
        _directRandomJoinRoomProperties = new PropertyDictionary();
        _taskScheduler = taskSchedulerFactory.GetTaskScheduler();
        _clock = taskSchedulerFactory.Clock;
        _clientPeer = new ClientPeer(logger, taskSchedulerFactory, config.MaxPacketSize, config.SendTickMs, config.PacketBufferBytes, socketFactory);
        // A message failure keeps the current status but is reported as unsuccessful.
        // JoinOperation ends on an unsuccessful report, so during a join such a failure fails the
        // join task with the exception's text.
        _dispatcher = new MessageDispatcher(logger, serializer, _clientPeer, _clock)
        {
            OnMessageFailure = e => SetAndReportStatus(GetStatus(), false, e.Message),
        };
        _clientPeer.OnDisconnectedFromServer += OnTransportDisconnected;
        _pollPackageQueueIntervalMs = config.PollPackageQueueIntervalMs;
        JoinTimeout = config.JoinTimeout;
        RequestTimeout = config.RequestTimeout;
        if (config.StartOtherThreadMessageProcessing)
        {
            _pollingTask = _dispatcher.StartOtherThreadProcessing(_taskScheduler, _pollPackageQueueIntervalMs);
        }
    }

    internal ClientPeer Transport => _clientPeer;

    internal int PollIntervalMs => _pollPackageQueueIntervalMs;

    /// <summary>Whether received messages are processed on the thread pool rather than by the owner's pump.</summary>
    internal bool PollsOnThreadPool => _pollingTask is not null;

    /// <summary>Limit of a join task; the config's, which ships as <see cref="JoinGameTimeout"/>.</summary>
    public TimeSpan JoinTimeout { get; set; }

    /// <summary>Limit of a game request's response; the config's, which ships as <see cref="ReceiveEventTimeout"/>.</summary>
    public TimeSpan RequestTimeout
    {
        // Kept in the dispatcher alone, so a change applies there directly and there is no second
        // copy to hold in step.
        get => _dispatcher.RequestTimeout;
        set => _dispatcher.RequestTimeout = value;
    }

    /// <summary>
    /// Handed out with each status report. A direct join fills it up front, a random join from the
    /// match maker's join infos; a disconnect does not clear it.
    /// </summary>
    public JoinInfo? JoinInfo { get; private set; }

    public Guid SessionId { get; private set; }

    /// <summary>
    /// Raised for a Disconnect by the owner, with PeerLeave, as well as for a connection lost by
    /// the transport. The two server-specific callbacks below are raised only for the latter.
    /// </summary>
    public Action<IDisconnectInfo>? OnDisconnected { get; set; }

    public Action<IDisconnectInfo>? OnDisconnectedFromMmServer { get; set; }

    public Action<IDisconnectInfo>? OnDisconnectedFromGameServer { get; set; }

    public TalvexClientStatus GetStatus() => (TalvexClientStatus)Volatile.Read(ref _status);

    /// <summary>
    /// A bare transport connect: it starts no epoch, registers no handlers and reports no status,
    /// unlike the join methods.
    /// </summary>
    public void Connect(string address, ushort port)
    {
        ThrowIfDisposed();
        lock (_connectSync)
        {
            _clientPeer.Connect(address, port);
        }
    }

    /// <summary>
    /// The task follows the status reports through JoinOperation.OnStatus. It ends with the
    /// JoinInfo when InRoom is reported, with a TalvexClientException on a failure, or cancelled
    /// after JoinTimeout. The limit ends only the task: the connection stays as it is until the
    /// caller disconnects. Calling Disconnect during a join drops the status callback, so the
    /// pending task then ends by its limit.
    /// </summary>
    public Task<JoinInfo> JoinGame(
        string matchMakerAddress,
        ushort matchMakerPort,
        Guid sessionId,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties)
    {
        ThrowIfDisposed();
        _joinType = JoinType.RandomJoin;
        var join = new JoinOperation(JoinTimeout, _clock);
        try
        {
            StartConnect(matchMakerAddress, matchMakerPort, matchMakingProperties, joinGameProperties, join.OnStatus, sessionId);
        }
        catch
        {
            // The task was not handed out, so the timer behind it has no more use and would
            // otherwise run to its limit.
            join.Dispose();
            throw;
        }

        return join.Task;
    }

    public Task<JoinInfo> DirectConnectToGameServerToRandomRoom(
        string gameServerAddress,
        ushort gameServerPort,
        Guid sessionId,
        PropertyDictionary? roomProperties,
        PropertyDictionary? joinGameProperties)
    {
        // Stored before the connect, since JoinRoom reads it only after the server has connected
        // and authorised the session. Null becomes an empty dictionary.
        _directRandomJoinRoomProperties = roomProperties ?? new PropertyDictionary();
        // The empty room id is the signal for JoinRoom to ask for a random room instead of a given
        // one.
        return DirectConnectToGameServer(gameServerAddress, gameServerPort, sessionId, Guid.Empty, joinGameProperties);
    }

    public Task<JoinInfo> DirectConnectToGameServer(
        string gameServerAddress,
        ushort gameServerPort,
        Guid sessionId,
        Guid roomId,
        PropertyDictionary? joinGameProperties)
    {
        ThrowIfDisposed();
        _joinGameProperties = joinGameProperties;
        _joinType = JoinType.DirectJoin;
        SessionId = sessionId;
        var join = new JoinOperation(JoinTimeout, _clock);
        try
        {
            // There is no match maker to supply this, so it is built as a ready room. It has to be
            // in place before the first report, which passes JoinInfo on, and before JoinRoom,
            // which throws without one.
            JoinInfo = new JoinInfo(gameServerAddress, gameServerPort, roomId, JoinStatus.RoomIsReady, 1, 1, false);
            var epoch = BeginJoin(join.OnStatus);
            SetAndReportStatus(epoch, TalvexClientStatus.ConnectingGameServer, true, string.Empty);
            // Registered before the connect, so a fast connected event finds its handler. It is a
            // call-once handler bound to this join's epoch.
            RegisterTalvexOperationHandler<ConnectedEvent>(_ => OnConnectedToGameServer(epoch), true);
            lock (_connectSync)
            {
                // Checked under _connectSync because Disconnect changes the epoch under the same
                // lock: either the change is seen here and nothing is opened, or Disconnect comes
                // second and closes this connection.
                if (IsCurrent(epoch))
                {
                    _clientPeer.Connect(gameServerAddress, gameServerPort);
                }
            }
        }
        catch
        {
            join.Dispose();
            throw;
        }

        return join.Task;
    }

    public Task<T> SendWebRequest<T>(string url, HttpRequestBase request) where T : HttpResponseBase, new() =>
        _requestSender.SendRequest<T>(url, request);

    public Task SendWebRequest<T>(string url, HttpRequestBase request, Action<T> callback) where T : HttpResponseBase, new() =>
        _requestSender.SendRequest(url, request, callback);

    /// <summary>
    /// The order matters: the new epoch first silences the running join, then the transport is
    /// closed. The status goes to Offline by a direct write, so neither the listener nor the status
    /// callback hears of it; OnDisconnected is the notice.
    /// </summary>
    public void Disconnect()
    {
        lock (_connectSync)
        {
            lock (_reportSync)
            {
                NextEpoch();
                _matchMakingProperties = null;
                _statusCallback = null;
                Volatile.Write(ref _status, (int)TalvexClientStatus.Offline);
            }

            // Outside the report lock: the transport waits for a running socket poll, which may be
            // reporting a disconnect of its own under that lock.
            _clientPeer.Disconnect();
        }

        // Raised after both locks are released, so a subscriber may call back into the peer, for
        // example to start a new join.
        OnDisconnected?.Invoke(new SimpleDisconnectInfo(TalvexDisconnectReason.PeerLeave));
    }

    public Task<int> Ping(Route route, int timeoutMs) => Ping(route.MatchMakerAddress, route.MatchMakerPort, timeoutMs);

    /// <summary>
    /// Returns the milliseconds taken to get connected, not the transport's own round-trip figure.
    /// It uses the peer's single connection, so a join in progress is abandoned. Timeouts surface
    /// as a cancellation and lost connections as a TalvexClientException; both are logged and
    /// rethrown.
    /// </summary>
    public async Task<int> Ping(string address, ushort port, int timeoutMs)
    {
        // An empty host resolves to the local machine; that is never the endpoint someone meant.
        if (string.IsNullOrWhiteSpace(address))
        {
            // Fails like any other ping, so the route fallback logs the same line.
            _logger.Error("Ping timeout: " + address);
            throw new ArgumentException("Ping address is empty", nameof(address));
        }

        ThrowIfDisposed();

        var started = _clock.GetTimestamp();
        long elapsed;
        try
        {
            await ConnectTo(address, port, timeoutMs).ConfigureAwait(false);
        }
        catch
        {
            _logger.Error("Ping timeout: " + address);
            throw;
        }
        finally
        {
            // Read before Disconnect, so closing the connection does not count towards the ping. A
            // connect completing 84.7 ms after the start gives 84, as the cast drops the fraction.
            elapsed = (long)_clock.GetElapsedTime(started).TotalMilliseconds;
            // Runs on success and on failure, which means that a ping past the checks above also
            // raises OnDisconnected with PeerLeave.
            Disconnect();
        }

        return (int)elapsed;
    }

    public int GetMessagesCountInQueue() => _clientPeer.GetMessagesCountInQueue();

    public int GetRtt() => _clientPeer.GetRtt();

    public int GetPing() => _clientPeer.GetPing();

    public int GetMtu() => _clientPeer.Mtu;

    public int GetSendQueueSize() => _clientPeer.GetSendQueueLength();

    /// <summary>Closes the connection and stops every timer this peer owns.</summary>
    public void Dispose()
    {
        // The exchange lets just the first caller through, so repeated or concurrent calls return
        // at once. From here on IsCurrent is false for every epoch.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // An Offline peer skips this, so its disposal does not raise OnDisconnected.
        if (GetStatus() != TalvexClientStatus.Offline)
        {
            Disconnect();
        }

        lock (_connectSync)
        {
            lock (_reportSync)
            {
                // SetAndReportStatus compares epochs without looking at _disposed; this step makes
                // it drop reports that still carry an earlier epoch, also when Disconnect was
                // skipped above.
                NextEpoch();
                _statusCallback = null;
            }

            // Held under _connectSync, so a join's connect runs either before this or finds its
            // epoch no longer current.
            _clientPeer.Dispose();
        }

        _pollingTask?.Dispose();
        // Comes last, after the polling task that was scheduled on it.
        _taskScheduler.Dispose();
    }

    private async Task ConnectTo(string address, ushort port, int timeoutMs)
    {
        // Asynchronous continuations matter because OnTransportDisconnected completes this while
        // holding _reportSync; the rest of Ping must not run inside that lock.
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Built on _clock, the same time source that measures the ping. The first of connect,
        // timeout and disconnect decides the result; the Try methods ignore the rest.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), _clock);
        using var registration = timeout.Token.Register(() => connected.TrySetCanceled());
        lock (_reportSync)
        {
            // Steps of a join still under way become stale here, before the transport is pointed
            // at the ping's address.
            NextEpoch();
            _pingConnect = connected;
        }

        // Assigned, not added, so the callback of an earlier ping is replaced rather than kept.
        _clientPeer.OnConnectedToServer = () => connected.TrySetResult(true);
        lock (_connectSync)
        {
            _clientPeer.Connect(address, port);
        }

        try
        {
            await connected.Task.ConfigureAwait(false);
        }
        finally
        {
            // Clears the field only while it still holds this ping's wait; a later ping that has
            // put in its own is left alone.
            Interlocked.CompareExchange(ref _pingConnect, null, connected);
        }
    }

    // ---- matchmaking join ----

    private void StartConnect(
        string address,
        ushort port,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties,
        Action<TalvexConnectionStatus, JoinInfo?> statusCallback,
        Guid sessionId)
    {
        // Stored for later steps: the matchmaking properties go out with EnterMatchMaking, the
        // join properties with JoinRoom and the session id with both authorisations.
        _matchMakingProperties = matchMakingProperties;
        _joinGameProperties = joinGameProperties;
        SessionId = sessionId;
        try
        {
            var epoch = BeginJoin(statusCallback);
            // Not call-once, since the match maker may send several join infos, such as one while
            // matchmaking and another when the room is ready.
            _joinInfoEventId = RegisterTalvexOperationHandler<JoinInfoEvent>(e => OnJoinInfoEvent(epoch, e), false);
            SetAndReportStatus(epoch, TalvexClientStatus.ConnectingMatchMaking, true, string.Empty);
            RegisterTalvexOperationHandler<ConnectedEvent>(_ => OnConnectedToMatchMaker(epoch), true);
            // Stays registered after an error; once its epoch has passed, SetAndReportStatus drops
            // what it reports.
            RegisterTalvexOperationHandler<ErrorResponse>(r => OnErrorResponse(epoch, r), false);
            lock (_connectSync)
            {
                if (IsCurrent(epoch))
                {
                    _clientPeer.Connect(address, port);
                }
            }
        }
        catch (Exception e)
        {
            _logger.Error($"JoinGame error: {e}");
            // Callers get one exception type for a failed start, with the cause as inner
            // exception; JoinGame then disposes the join's timer.
            throw new TalvexClientException("JoinGame error", e);
        }
    }

    /// <summary>
    /// Reported as unsuccessful, so an error from either server ends a pending join, with the error
    /// code as its text.
    /// </summary>
    private void OnErrorResponse(int epoch, ErrorResponse response) =>
        SetAndReportStatus(epoch, TalvexClientStatus.ErrorReceived, false, response.ErrorCode.ToString());

    private void OnConnectedToMatchMaker(int epoch) =>
        Authorize(epoch, TalvexClientStatus.AuthorizingMatchMaking, () =>
        {
            if (_joinType != JoinType.RandomJoin)
            {
                throw new ArgumentOutOfRangeException(nameof(_joinType), _joinType, "Only a random join continues at the match maker");
            }

            // Leaves the response handler before the next request is made. The step runs later on
            // the scheduler, which is why EnterMatchMaking checks the epoch again.
            _taskScheduler.ScheduleOnceOnNow(() => EnterMatchMaking(epoch));
        });

    private void EnterMatchMaking(int epoch)
    {
        try
        {
            if (!IsCurrent(epoch))
            {
                return;
            }

            SetAndReportStatus(epoch, TalvexClientStatus.JoiningMatchMaking, true, string.Empty);
            SendTalvexRequest<EnterMatchMakingResponse>(
                new EnterMatchMakingRequest(_matchMakingProperties ?? new PropertyDictionary(), 1),
                r => OnEnterMatchmakingResponse(epoch, r));
        }
        catch (Exception e)
        {
            // Logged without a report, so the join task stays open until a later report or its
            // time limit ends it.
            _logger.Error($"EnterMatchMaking error: {e}");
        }
    }

    private void OnEnterMatchmakingResponse(int epoch, EnterMatchMakingResponse response)
    {
        // Two levels are checked: first whether the request itself was answered with OK, then the
        // matchmaking error code inside the answer. Either failure ends the join task.
        if (response.ResultCode != ResultCode.OK)
        {
            SetAndReportStatus(epoch, TalvexClientStatus.JoiningMatchMaking, false, $"EnterMatchMakingResponse error: {response.ResultCode}");
        }
        else if (response.MatchMakingErrorCode != MatchMakingErrorCode.OK)
        {
            SetAndReportStatus(epoch, TalvexClientStatus.JoiningMatchMaking, false, $"EnterMatchMakingResponse error code: {response.MatchMakingErrorCode}");
        }
        else
        {
            // The response and the first join info race each other: once a join info has moved the join on
            // (room ready, connecting), a late "on matchmaking" must not step the status back.
            lock (_reportSync)
            {
                if (GetStatus() == TalvexClientStatus.JoiningMatchMaking)
                {
                    // The status read above may already belong to a newer join; the epoch passed
                    // here keeps this older response from changing it. Taking _reportSync again
                    // inside is fine, as the lock is re-entrant.
                    SetAndReportStatus(epoch, TalvexClientStatus.OnMatchMaking, true, string.Empty);
                }
            }
        }
    }

    private void OnJoinInfoEvent(int epoch, JoinInfoEvent joinInfoEvent)
    {
        if (!IsCurrent(epoch))
        {
            return;
        }

        JoinInfoReceived(epoch, joinInfoEvent.JoinInfo ?? throw new InvalidOperationException("JoinInfoEvent without JoinInfo"));
    }

    private void JoinInfoReceived(int epoch, JoinInfo joinInfo)
    {
        // Any other status, including MatchMakingFailed, is still stored and reported below but
        // opens no game-server connection.
        var roomIsReady = joinInfo.Status == JoinStatus.RoomIsReady;
        lock (_joinInfoSync)
        {
            // Join infos travel unordered: once a room is ready, a late "on matchmaking" must not replace
            // the room to join, and a repeated "room is ready" must not open a second game-server connection.
            if (_roomReadyTaken)
            {
                return;
            }

            JoinInfo = joinInfo;
            _roomReadyTaken = roomIsReady;
        }

        // The status stays the same; the report exists to deliver the new JoinInfo. This is how
        // MatchMakingFailed reaches JoinOperation.OnStatus and ends the task, while the listener
        // hears nothing because no status changed.
        SetAndReportStatus(epoch, GetStatus(), true, string.Empty);
        if (!roomIsReady)
        {
            return;
        }

        // A ready room needs a host and a non-zero port. With the host 'game' and port 0, the join
        // fails with "JoinInfo error: no game server endpoint ('game':0)" before the match maker
        // is left.
        if (string.IsNullOrWhiteSpace(joinInfo.ServerIpAddress) || joinInfo.ServerPort == 0)
        {
            SetAndReportStatus(epoch, GetStatus(), false,
                $"JoinInfo error: no game server endpoint ('{joinInfo.ServerIpAddress}':{joinInfo.ServerPort})");
            return;
        }

        // JoiningRoom is reported twice in a random join: here, then after ConnectingGameServer
        // and AuthorizingGameServer, when JoinRoom sends the request.
        SetAndReportStatus(epoch, TalvexClientStatus.JoiningRoom, true, string.Empty);
        lock (_connectSync)
        {
            if (!IsCurrent(epoch))
            {
                return;
            }

            // One transport serves both servers, so the match maker's connection has to be closed
            // before the game server's is opened.
            _clientPeer.Disconnect();
        }

        var address = joinInfo.ServerIpAddress;
        var port = joinInfo.ServerPort;
        _taskScheduler.ScheduleOnceOnNow(() =>
        {
            // The subscription is removed by hand because it is not call-once.
            UnregisterTalvexOperationHandler(_joinInfoEventId);
            ConnectToGameServer(epoch, address, port);
        });
    }

    private void ConnectToGameServer(int epoch, string address, ushort port)
    {
        try
        {
            lock (_connectSync)
            {
                if (!IsCurrent(epoch))
                {
                    return;
                }

                // Status and handler come before the connect, so the connected event finds both
                // ready. Reporting under _connectSync keeps to the lock order.
                SetAndReportStatus(epoch, TalvexClientStatus.ConnectingGameServer, true, string.Empty);
                RegisterTalvexOperationHandler<ConnectedEvent>(_ => OnConnectedToGameServer(epoch), true);
                _clientPeer.Connect(address, port);
            }
        }
        catch (Exception e)
        {
            _logger.Error($"ConnectToGameServer error: {e}");
        }
    }

    // ---- game-server part, shared by both joins ----

    private void OnConnectedToGameServer(int epoch) =>
        Authorize(epoch, TalvexClientStatus.AuthorizingGameServer, () => _taskScheduler.ScheduleOnceOnNow(() => JoinRoom(epoch)));

    /// <summary>Sends the session id to the server just connected; runs the next step once it is accepted.</summary>
    private void Authorize(int epoch, TalvexClientStatus authorizing, Action onAuthorized)
    {
        if (!IsCurrent(epoch))
        {
            return;
        }

        // The same status marks the start of the step and, below, its failure, so a report shows
        // which of the two servers refused the session.
        SetAndReportStatus(epoch, authorizing, true, string.Empty);
        SendTalvexRequest<AuthorizationResponse>(new AuthorizationRequest { SessionId = SessionId }, response =>
        {
            // Time has passed since the request: a response that arrives after a disconnect or a
            // new join must not continue the old one.
            if (!IsCurrent(epoch))
            {
                return;
            }

            if (response.ResultCode != ResultCode.OK)
            {
                SetAndReportStatus(epoch, authorizing, false, $"AuthorizationResponse error: {response.ResultCode}");
                return;
            }

            onAuthorized();
        });
    }

    private void JoinRoom(int epoch)
    {
        try
        {
            if (!IsCurrent(epoch))
            {
                return;
            }

            SetAndReportStatus(epoch, TalvexClientStatus.JoiningRoom, true, string.Empty);
            // Set by JoinInfoReceived or by the direct join; without it there is no room to name,
            // so the step stops and the error is logged.
            var joinInfo = JoinInfo ?? throw new InvalidOperationException("No JoinInfo to join");
            var joinProperties = _joinGameProperties ?? new PropertyDictionary();
            switch (_joinType)
            {
                case JoinType.RandomJoin:
                // The condition belongs to this label only. A random join always names the room
                // from its JoinInfo, while a direct join comes here only with a room id.
                case JoinType.DirectJoin when joinInfo.RoomId != Guid.Empty:
                    SendTalvexRequest<JoinRoomResponse>(
                        new JoinRoomRequest(joinInfo.RoomId, joinProperties),
                        r => OnJoinRoomResponse(epoch, r));
                    break;
                // Reached by a direct join with an empty room id: the server is given room
                // properties and its response may name the room.
                case JoinType.DirectJoin:
                    SendTalvexRequest<DirectJoinRandomRoomResponse>(
                        new DirectJoinRandomRoomRequest(_directRandomJoinRoomProperties, joinProperties),
                        r => OnJoinRoomResponse(epoch, r));
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(_joinType), _joinType, "Unknown join type");
            }
        }
        catch (Exception e)
        {
            _logger.Error($"JoinRoom error: {e}");
        }
    }

    private void OnJoinRoomResponse(int epoch, ResponseBase response)
    {
        if (response.ResultCode != ResultCode.OK)
        {
            SetAndReportStatus(epoch, TalvexClientStatus.JoiningRoom, false, $"JoinRoomResponse error: {response.ResultCode}");
            return;
        }

        // Only the random-room response carries a room id. It is copied into JoinInfo before
        // InRoom is reported, so a join begun with Guid.Empty completes with the id of the room
        // actually joined.
        if (response is DirectJoinRandomRoomResponse { RoomId: { } roomId } && JoinInfo is { } joinInfo)
        {
            joinInfo.RoomId = roomId;
        }

        SetAndReportStatus(epoch, TalvexClientStatus.InRoom, true, string.Empty);
    }

    // ---- status and disconnect reports ----

    private int BeginJoin(Action<TalvexConnectionStatus, JoinInfo?> statusCallback)
    {
        // Epoch and callback change under one lock; otherwise a report of the previous join could
        // reach the callback of the new one.
        lock (_reportSync)
        {
            var epoch = NextEpoch();
            _statusCallback = statusCallback;
            lock (_joinInfoSync)
            {
                _roomReadyTaken = false;
            }

            return epoch;
        }
    }

    /// <summary>
    /// A plain increment, so callers must hold _reportSync.
    /// </summary>
    private int NextEpoch() => ++_epoch;

    // A disposed peer has no current epoch: nothing of it may report or connect again.
    private bool IsCurrent(int epoch) => Volatile.Read(ref _disposed) == 0 && Volatile.Read(ref _epoch) == epoch;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);

    /// <summary>Reports a status change of the current epoch (used by message dispatch).</summary>
    internal void SetAndReportStatus(TalvexClientStatus status, bool isSuccess, string error)
    {
        // Held around both the read of _epoch and the report, so the epoch cannot move on between
        // them; the inner call enters the lock again.
        lock (_reportSync)
        {
            SetAndReportStatus(_epoch, status, isSuccess, error);
        }
    }

    private void SetAndReportStatus(int epoch, TalvexClientStatus status, bool isSuccess, string error)
    {
        lock (_reportSync)
        {
            // Compared inside the lock, so once another epoch has begun, a report of the old one
            // can no longer change the status or reach a callback.
            if (epoch != _epoch)
            {
                return;
            }

            var previous = (TalvexClientStatus)Interlocked.Exchange(ref _status, (int)status);
            if (previous != status)
            {
                // Hears real changes only, whereas the status callback below hears each report,
                // including those that repeat the status to bring a new JoinInfo or an error. Both
                // run under _reportSync, so slow code in them holds up other reports.
                _listener?.OnStatusChanged(previous, status);
            }

            _statusCallback?.Invoke(new TalvexConnectionStatus(status, isSuccess, error), JoinInfo);
        }
    }

    private void OnTransportDisconnected(IDisconnectInfo info)
    {
        lock (_reportSync)
        {
            // Read before anything changes, as it tells which server was lost. Subscribers called
            // below still see this status from GetStatus.
            var status = GetStatus();
            // Steps of the broken join are stale from here on, while the closing report below uses
            // the new epoch and so gets through.
            var epoch = NextEpoch();
            if (TalvexClientStatusRanges.IsMatchMaker(status))
            {
                RaiseDisconnect(OnDisconnectedFromMmServer, info, nameof(OnDisconnectedFromMmServer));
            }
            else if (TalvexClientStatusRanges.IsGameServer(status))
            {
                RaiseDisconnect(OnDisconnectedFromGameServer, info, nameof(OnDisconnectedFromGameServer));
            }

            RaiseDisconnect(OnDisconnected, info, nameof(OnDisconnected));
            // Without this a ping whose connection is refused or lost would wait for its whole
            // timeout.
            _pingConnect?.TrySetException(new TalvexClientException("Client disconnected: " + Describe(info)));
            // Marked as successful because the disconnect itself is no error;
            // JoinOperation.OnStatus still treats Disconnected as the end of a join.
            SetAndReportStatus(epoch, TalvexClientStatus.Disconnected, true, Describe(info));
            _matchMakingProperties = null;
            // Cleared only after the Disconnected report; done earlier, a pending join would miss
            // it and wait for its time limit.
            _statusCallback = null;
            // The resting state is Offline, written without a report, so the listener's last
            // change is the one to Disconnected.
            Volatile.Write(ref _status, (int)TalvexClientStatus.Offline);
        }
    }

    // On the socket thread a subscriber's exception would skip the Disconnected report and leave
    // the peer looking joined; it is logged and the report goes on.
    private void RaiseDisconnect(Action<IDisconnectInfo>? callback, IDisconnectInfo info, string name)
    {
        try
        {
            callback?.Invoke(info);
        }
        catch (Exception e)
        {
            _logger.Error($"[{nameof(TalvexClientPeer)}] {name} error: {e}");
        }
    }

    private static string Describe(IDisconnectInfo info) => $"disconnect reason {info.Reason}";

    /// <summary>One join's task: ends once, with the room, an error, or cancelled at its time limit.</summary>
    private sealed class JoinOperation : IDisposable
    {
        /// <summary>
        /// OnStatus completes this under the peer's _reportSync; asynchronous continuations keep
        /// the awaiting caller's code out of that lock.
        /// </summary>
        private readonly TaskCompletionSource<JoinInfo> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource _timeout;

        public JoinOperation(TimeSpan limit, TimeProvider clock)
        {
            _timeout = new CancellationTokenSource(limit, clock);
            // A no-op when the join has already ended, as the first Try call to succeed decides
            // the result.
            _timeout.Token.Register(() => _completion.TrySetCanceled());
        }

        public Task<JoinInfo> Task => _completion.Task;

        /// <summary>
        /// Serves as the peer's status callback and turns a stream of reports into one result.
        /// </summary>
        public void OnStatus(TalvexConnectionStatus status, JoinInfo? info)
        {
            if (_completion.Task.IsCompleted)
            {
                return;
            }

            if (status.IsSuccess && status.Status != TalvexClientStatus.Disconnected)
            {
                // A failed matchmaking comes in a successful report, so it is recognised by the
                // JoinInfo and not by the status.
                if (info is { Status: JoinStatus.MatchMakingFailed })
                {
                    _completion.TrySetException(new TalvexClientException("Matchmaking failed"));
                }
                else if (status.Status == TalvexClientStatus.InRoom && info is not null)
                {
                    _completion.TrySetResult(info);
                }
                else
                {
                    // An intermediate step, such as authorising, leaves the task open and the
                    // timer running.
                    return;
                }
            }
            else
            {
                // Covers each unsuccessful report as well as a disconnect, all with the same
                // prefix; the part after it holds the actual cause.
                _completion.TrySetException(new TalvexClientException("Client disconnected: " + status.Error));
            }

            // Reached only when the join has ended, to stop the time limit's timer.
            Dispose();
        }

        public void Dispose() => _timeout.Dispose();
    }
}
