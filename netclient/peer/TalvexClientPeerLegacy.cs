/*
 * Runs a matchmaking join over one ClientPeer and reports its steps through callbacks. JoinGame
 * leads from the match maker to a room in one go; GetGames stops at the match maker with a room
 * list, after which JoinGame with a room id continues on that connection. Incoming datagrams are
 * split by ProcessMessages and handed by Dispatch to handlers looked up by operation code, and
 * those handlers start the next step. In a room, an interval task measures the round trip until
 * ResetState removes it.
 */
using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages;
using Talvex.Messages.Authorization;
using Talvex.Messages.General.DTO.Requests;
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
/// Older form of the client peer: the matchmaking join with callbacks instead of tasks, one handler
/// table keyed by operation code, and a round-trip ping loop while in a room.
/// </summary>
public sealed class TalvexClientPeerLegacy : IDisposable
{
    private readonly ClientPeer _clientPeer;
    private readonly ITalvexLogger _logger;
    private readonly ITaskScheduler _taskScheduler;
    private readonly TimeProvider _clock;
    private int _status;
    private IPendingTask? _pollingTask;
    private readonly IRequestSender _requestSender;
    private PropertyDictionary? _matchMakingProperties;
    private PropertyDictionary? _joinGameProperties;
    private Action<ConnectionStatusLegacy, JoinInfo?>? _statusCallback;
    private Guid _joinInfoEventId;
    private JoinType _joinType;
    private readonly IMessageDeserializer _messageDeserializer;
    private readonly ISerializer _serializer;
    /// <summary>
    /// Sent to the game server only when the caller gave no join properties; see JoinRoom.
    /// </summary>
    private int _backendId;
    /// <summary>
    /// Guards both handler tables and the ping state. The ping code registers and removes handlers
    /// while holding it, which works because the lock is re-entrant.
    /// </summary>
    private readonly object _syncCollections = new();
    /// <summary>
    /// Covers the check of _roomReadyTaken together with the replacement of JoinInfo; released
    /// before a status is reported.
    /// </summary>
    private readonly object _joinInfoSync = new();
    /// <summary>
    /// Operation code, then handler id. An inner table stays after its last handler is gone, so an
    /// empty one is normal.
    /// </summary>
    private readonly Dictionary<ushort, Dictionary<Guid, EventHandler>> _handlers = [];
    /// <summary>
    /// Finds the operation code for an id, so that a handler can be removed by id alone. Both
    /// tables must change together under _syncCollections.
    /// </summary>
    private readonly Dictionary<Guid, ushort> _handlerIdToOperationCodes = [];
    private Action<List<RoomInfo>>? _getRoomsCallback;
    /// <summary>
    /// The repeating ping started on entering a room; _resetPingTask is the one-shot limit of a
    /// single ping.
    /// </summary>
    private IPendingTask? _pingTask;
    private IPendingTask? _resetPingTask;
    /// <summary>
    /// True from sending a ping until its answer or its reset, so at most one ping is outstanding.
    /// </summary>
    private bool _isPinging;
    private DateTimeOffset? _pingRequestSentOn;
    private int _rtt = int.MaxValue;
    /// <summary>
    /// Set once a ready room is accepted, so later join infos are ignored until StartConnect clears
    /// it.
    /// </summary>
    private bool _roomReadyTaken;

    public TalvexClientPeerLegacy(
        IMessageDeserializer messageDeserializer,
        ITalvexLogger logger,
        ITaskSchedulerFactory taskSchedulerFactory,
        ISerializer serializer,
        IRequestSender requestSender,
        Code.Configuration.NetworkTunables tunables,
        ISocketFactory socketFactory)
    {
        _messageDeserializer = messageDeserializer;
        _logger = logger;
        _serializer = serializer;
        _requestSender = requestSender;
        _taskScheduler = taskSchedulerFactory.GetTaskScheduler();
        _clock = taskSchedulerFactory.Clock;
        _clientPeer = new ClientPeer(logger, taskSchedulerFactory, tunables.MaxPacketSizeBytes, tunables.SendTickMs, tunables.PacketBufferBytes, socketFactory);
        _clientPeer.OnDisconnectedFromServer += OnTransportDisconnected;
        PingIntervalMs = tunables.RoomPingIntervalMs;
        PingResetMs = tunables.RoomPingResetMs;
        // With this off, nothing is dispatched until the owner calls ProcessMessages itself.
        if (tunables.ProcessMessagesOnThreadPool)
        {
            _pollingTask = _taskScheduler.ScheduleOnInterval(ProcessMessages, 0, tunables.PollTickMs, false);
        }
    }

    public JoinInfo? JoinInfo { get; private set; }

    internal ClientPeer Transport => _clientPeer;

    /// <summary>Period of the in-room ping.</summary>
    internal int PingIntervalMs { get; set; }

    /// <summary>How long a ping may stay unanswered before it no longer counts.</summary>
    internal int PingResetMs { get; set; }

    public Guid SessionId { get; private set; }

    /// <summary>
    /// Raised after the reset when the owner calls Disconnect, but before it when the transport
    /// loses the connection: GetStatus gives Offline in the first case and the last join status in
    /// the second.
    /// </summary>
    public Action<IDisconnectInfo>? OnDisconnected;

    public Action<IDisconnectInfo>? OnDisconnectedFromMmServer;

    public Action<IDisconnectInfo>? OnDisconnectedFromGameServer;

    /// <summary>Round-trip time of the last in-room ping in ms; the int maximum while none holds.</summary>
    public int Rtt => Volatile.Read(ref _rtt);

    public ClientStatusLegacy GetStatus() => (ClientStatusLegacy)Volatile.Read(ref _status);

    public int GetSendQueueSize() => _clientPeer.GetSendQueueLength();

    public void JoinGame(
        string matchMakerAddress,
        ushort matchMakerPort,
        int backendId,
        Guid sessionId,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties,
        Action<ConnectionStatusLegacy, JoinInfo?> statusCallback)
    {
        // Chosen before connecting, because OnConnectedToMatchMaker uses it to decide between
        // entering matchmaking and asking for rooms.
        _joinType = JoinType.RandomJoin;
        StartConnect(matchMakerAddress, matchMakerPort, backendId, sessionId, matchMakingProperties, joinGameProperties, statusCallback);
    }

    /// <summary>Connects and authorises at the match maker, then hands its room list to the callback.</summary>
    public void GetGames(
        string matchMakerAddress,
        ushort matchMakerPort,
        int backendId,
        Guid sessionId,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties,
        Action<List<RoomInfo>> getRoomsCallback)
    {
        _getRoomsCallback = getRoomsCallback;
        // Makes the authorised connection ask for the room list instead of entering matchmaking.
        _joinType = JoinType.DirectJoin;
        // No status callback is given, so until JoinGame supplies one, progress can be read only
        // from GetStatus.
        StartConnect(matchMakerAddress, matchMakerPort, backendId, sessionId, matchMakingProperties, joinGameProperties, null);
    }

    /// <summary>Asks the connected match maker for a known room; its answer continues as a received join info.</summary>
    public void JoinGame(Guid roomId, Action<ConnectionStatusLegacy, JoinInfo?> statusCallback)
    {
        // Expects a match maker connection already authorised, as GetGames leaves it. The
        // properties stored by that call are used for this request and later for the room.
        _statusCallback = statusCallback;
        SendRequest(new DirectJoinRequest(roomId, _matchMakingProperties ?? new PropertyDictionary(), 1), message =>
        {
            if (message is not DirectJoinResponse response)
            {
                SetStatus(ClientStatusLegacy.JoinFailed, false, "JoinRoom: Error casting DirectJoinResponse");
            }
            else if (!response.Success || response.JoinInfo is null)
            {
                SetStatus(ClientStatusLegacy.JoinFailed, false, "JoinRoom: Error response " + response.Message);
            }
            else
            {
                // From here the path is that of a pushed join info: leave the match maker, connect
                // to the game server, authorise and join.
                JoinInfoReceived(response.JoinInfo);
            }
        });
    }

    /// <summary>Calls back true when the server's connected event arrives in time, else false; once either way.</summary>
    public void PingConnect(string address, ushort port, Action<bool> callback, int timeoutMs)
    {
        // Registered before the connect, so a quick connected event is not missed. The handler id
        // is what the timeout below uses to learn whether the event came.
        var handlerId = RegisterOperationHandler(FrameworkOperationCode.ConnectedEvent, _ =>
        {
            _clientPeer.Disconnect();
            callback(true);
        }, true);
        _clientPeer.Connect(address, port);
        // Runs in either case; removing the handler decides who answers. With a limit of 500 ms
        // and the event at 80 ms, Dispatch has already removed the handler, so at 500 ms the
        // removal returns false and nothing more happens. With no event it returns true and the
        // callback gets false.
        _taskScheduler.Schedule(() =>
        {
            // Only when the connected event has not taken the handler: the answer is given once.
            if (UnregisterOperationHandler(handlerId))
            {
                _clientPeer.Disconnect();
                callback(false);
            }
        }, timeoutMs);
    }

    public Guid RegisterOperationHandler(ushort operationCode, Action<MessageBase> handler, bool callOnce)
    {
        // Each registration has its own id, so one delegate can be registered several times and
        // removed one at a time.
        var id = Guid.NewGuid();
        lock (_syncCollections)
        {
            if (!_handlers.TryGetValue(operationCode, out var byId))
            {
                _handlers[operationCode] = byId = [];
            }

            // The method name is kept for the error log in Dispatch only.
            byId[id] = new EventHandler(handler, callOnce, handler.Method.Name);
            // Written under the same lock as the entry above; without it the handler could not be
            // removed by id.
            _handlerIdToOperationCodes[id] = operationCode;
        }

        return id;
    }

    public bool UnregisterOperationHandler(Guid id)
    {
        lock (_syncCollections)
        {
            // True only if the handler was still registered. An id that was removed, or whose
            // call-once handler Dispatch has already taken, gives false, and PingConnect relies on
            // that.
            return _handlerIdToOperationCodes.Remove(id, out var code)
                && _handlers.TryGetValue(code, out var byId)
                && byId.Remove(id);
        }
    }

    /// <summary>Sends a request; the callback hears the first answer of the request's response code.</summary>
    public void SendRequest(RequestBase request, Action<MessageBase> callback)
    {
        // Registered before sending, so the answer cannot arrive first. Answers are matched by
        // code alone: one response goes to all callbacks waiting under that code, so requests with
        // the same response code should not overlap.
        RegisterOperationHandler(ResponseCodeOf(request.OperationCode), callback, true);
        Send(request);
    }

    public void SendEvent(EventBase eve) => Send(eve);

    /// <summary>
    /// The transport call is made from the scheduler, not from the caller; the message itself says
    /// whether it is sent reliable and ordered.
    /// </summary>
    public void Send(MessageBase message) =>
        _taskScheduler.ScheduleOnceOnNow(() => _clientPeer.Send(message, message.IsReliable, message.IsOrdered));

    public Task SendWebRequest<T>(string url, HttpRequestBase request, Action<T> callback) where T : HttpResponseBase, new() =>
        _requestSender.SendRequest(url, request, callback);

    public void Disconnect()
    {
        // The transport is closed first, then the state is reset, and only then is the owner told,
        // who thus finds the peer Offline.
        _clientPeer.Disconnect();
        ResetState();
        OnDisconnected?.Invoke(new SimpleDisconnectInfo(TalvexDisconnectReason.PeerLeave));
    }

    /// <summary>Dispatches every queued datagram on the calling thread.</summary>
    public void ProcessMessages()
    {
        // Runs until the queue gives null, so packets that arrive meanwhile are handled in the
        // same call.
        while (_clientPeer.PopNextPacket() is { } packet)
        {
            try
            {
                ClientOnPackageReceived(packet);
            }
            catch (Exception e)
            {
                // An unreadable packet costs only itself; the loop goes on with the next one.
                _logger.Error($"Error processing message: {e}");
            }
        }
    }

    public void Dispose()
    {
        // Goes first, as it takes the ping task off the scheduler that is disposed last.
        // OnDisconnected is not raised here, unlike in Disconnect.
        ResetState();
        _pollingTask?.Dispose();
        _clientPeer.Dispose();
        _taskScheduler.Dispose();
    }

    // Framework responses answer under their own codes; a code without a known answer waits on its own.
    private static ushort ResponseCodeOf(byte requestCode) => requestCode switch
    {
        FrameworkOperationCode.AuthorizationRequest => FrameworkOperationCode.AuthorizationResponse,
        FrameworkOperationCode.EnterMatchMakingRequest => FrameworkOperationCode.EnterMatchMakingResponse,
        FrameworkOperationCode.JoinRoomRequest => FrameworkOperationCode.JoinRoomResponse,
        FrameworkOperationCode.GetRoomListRequest => FrameworkOperationCode.GetRoomListResponse,
        FrameworkOperationCode.CreateRoomFromClientRequest => FrameworkOperationCode.CreateRoomFromClientResponse,
        FrameworkOperationCode.DirectJoinRequest => FrameworkOperationCode.DirectJoinResponse,
        FrameworkOperationCode.PingRequest => FrameworkOperationCode.PingResponse,
        _ => requestCode,
    };

    private void ClientOnPackageReceived(IPacketInfo packet)
    {
        try
        {
            // One datagram can carry several messages, so the reader walks its entries and each is
            // dispatched on its own.
            var reader = Datagram.Read(packet.Buffer.AsSpan(packet.Offset, packet.Length));
            while (reader.MoveNext())
            {
                var entry = reader.Current;
                if (entry.Kind != DatagramEntryKind.Empty)
                {
                    // Entry offsets count from the start of the datagram, not of the buffer: with
                    // a packet offset of 100 and a slice offset of 4, the message starts at 104.
                    // The slice is copied because the packet is released in the finally block
                    // below.
                    Dispatch(entry.Code, packet.Buffer.AsSpan(packet.Offset + entry.SliceOffset, entry.SliceLength).ToArray());
                }
            }
        }
        finally
        {
            // Released here even when reading throws, since this method is the last user of the
            // packet.
            packet.Dispose();
        }
    }

    private void Dispatch(ushort code, byte[] bytes)
    {
        // Stays null when deserialising fails; the message is then logged and dropped below, and
        // waiting call-once handlers remain registered.
        MessageBase? message = null;
        try
        {
            message = _messageDeserializer.DeserializeMessage(code, _serializer, bytes);
        }
        catch (Exception e)
        {
            _logger.Error($"ClientOnPackageReceived error: {e}");
        }

        EventHandler[] handlers;
        lock (_syncCollections)
        {
            // Code 0 is not dispatched, and a message without handlers is dropped without a log
            // line.
            if (code == 0 || message is null || !_handlers.TryGetValue(code, out var byId) || byId.Count == 0)
            {
                return;
            }

            // A snapshot of the handlers to call; handlers added while they run see only later
            // messages.
            handlers = [.. byId.Values];
            foreach (var (id, handler) in byId.ToArray())
            {
                if (handler.CallOnce)
                {
                    // Removed before it is called and under the lock, so neither a second message
                    // nor the timeout of PingConnect can use the same handler again.
                    byId.Remove(id);
                    _handlerIdToOperationCodes.Remove(id);
                }
            }
        }

        // Called outside the lock: a handler registers and releases handlers of its own.
        foreach (var handler in handlers)
        {
            // Each handler has its own try, so one that throws does not keep the others from the
            // message.
            try
            {
                handler.Handler(message);
            }
            catch (Exception e)
            {
                _logger.Error($"ClientOnPackageReceived error: processing message {code} in handler {handler.Name} {e}");
            }
        }
    }

    private void StartConnect(
        string address,
        ushort port,
        int backendId,
        Guid sessionId,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties,
        Action<ConnectionStatusLegacy, JoinInfo?>? statusCallback)
    {
        _backendId = backendId;
        SessionId = sessionId;
        _matchMakingProperties = matchMakingProperties;
        _joinGameProperties = joinGameProperties;
        _statusCallback = statusCallback;
        // Needed for a second join on the same peer; with the flag still set from the last one,
        // each new join info would be ignored.
        lock (_joinInfoSync)
        {
            _roomReadyTaken = false;
        }

        try
        {
            // Not call-once, because several join infos may precede the one with a ready room. Its
            // id is kept for the removal in JoinInfoReceived.
            _joinInfoEventId = RegisterOperationHandler(FrameworkOperationCode.JoinInfoEvent, OnJoinInfoEvent, false);
            SetStatus(ClientStatusLegacy.ConnectingMatchMaking, true, string.Empty);
            // In place before the connect below, so the connected event cannot come too early.
            // ConnectToGameServer registers its own handler for the same code later.
            RegisterOperationHandler(FrameworkOperationCode.ConnectedEvent, _ => OnConnectedToMatchMaker(), true);
            _clientPeer.Connect(address, port);
        }
        catch (Exception e)
        {
            _logger.Error($"JoinGame error: {e}");
            // Gives the caller a single exception type for a failed start, with the cause inside.
            throw new TalvexClientException("JoinGame error", e);
        }
    }

    private void OnConnectedToMatchMaker()
    {
        SetStatus(ClientStatusLegacy.AuthorizingMatchMaking, true, string.Empty);
        // Authorisation comes first on both servers; the answer decides whether the join goes on.
        SendRequest(new AuthorizationRequest { SessionId = SessionId }, message =>
        {
            if (!Authorized(message, ClientStatusLegacy.AuthorizingMatchMaking))
            {
                return;
            }

            switch (_joinType)
            {
                case JoinType.RandomJoin:
                    _taskScheduler.ScheduleOnceOnNow(EnterMatchMaking);
                    break;
                case JoinType.DirectJoin:
                    // Ends the GetGames path: no further step follows until the caller picks a
                    // room with JoinGame.
                    RequestRooms();
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(_joinType), _joinType, "Unknown join type");
            }
        });
    }

    private bool Authorized(MessageBase message, ClientStatusLegacy status) => Accepted<AuthorizationResponse>(message, status);

    /// <summary>True for an OK response of the expected type; otherwise reports the failure at the given status.</summary>
    private bool Accepted<TResponse>(MessageBase message, ClientStatusLegacy status) where TResponse : ResponseBase
    {
        // Needed because handlers are found by code and get the base type; a different message
        // under the expected code is reported instead of throwing.
        if (message is not TResponse response)
        {
            SetStatus(status, false, "Error casting " + typeof(TResponse).Name);
            return false;
        }

        if (response.ResultCode != ResultCode.OK)
        {
            // Reported at the status of the failed step, so the callback sees where the join
            // stopped, for example "AuthorizationResponse error" at AuthorizingGameServer.
            SetStatus(status, false, $"{typeof(TResponse).Name} error: {response.ResultCode}");
            return false;
        }

        return true;
    }

    private void RequestRooms() =>
        SendRequest(new GetRoomListRequest(_matchMakingProperties ?? new PropertyDictionary()), message =>
        {
            if (message is not GetRoomListResponse response)
            {
                // A wrong answer leaves the status as it is and only marks the report as
                // unsuccessful.
                SetStatus(GetStatus(), false, "GetRooms: Error casting GetRoomListResponse");
                return;
            }

            _getRoomsCallback?.Invoke(response.Rooms);
        });

    private void EnterMatchMaking()
    {
        try
        {
            SetStatus(ClientStatusLegacy.JoiningMatchMaking, true, string.Empty);
            SendRequest(new EnterMatchMakingRequest(_matchMakingProperties ?? new PropertyDictionary(), 1), message =>
            {
                if (Accepted<EnterMatchMakingResponse>(message, ClientStatusLegacy.JoiningMatchMaking))
                {
                    SetStatus(ClientStatusLegacy.OnMatchMaking, true, string.Empty);
                }
            });
        }
        catch (Exception e)
        {
            // Logged only: the status callback is not told, and the status stays at the step
            // already set.
            _logger.Error($"EnterMatchMaking error: {e}");
        }
    }

    private void OnJoinInfoEvent(MessageBase message)
    {
        // The pattern rejects another message type and an event without a JoinInfo alike, so
        // JoinInfoReceived gets a non-null value.
        if (message is not JoinInfoEvent { JoinInfo: { } joinInfo })
        {
            SetStatus(GetStatus(), false, "Error casting JoinInfoEvent");
            return;
        }

        JoinInfoReceived(joinInfo);
    }

    private void JoinInfoReceived(JoinInfo joinInfo)
    {
        var roomIsReady = joinInfo.Status == JoinStatus.RoomIsReady;
        lock (_joinInfoSync)
        {
            // Join infos travel unordered: a late "on matchmaking" must not replace a ready room,
            // and a repeated "room is ready" must not connect twice.
            if (_roomReadyTaken)
            {
                return;
            }

            JoinInfo = joinInfo;
            _roomReadyTaken = roomIsReady;
        }

        // Repeats the current status so that the callback gets the new JoinInfo, also when the
        // room is not ready yet.
        SetStatus(GetStatus(), true, string.Empty);
        if (!roomIsReady)
        {
            return;
        }

        // Checked before leaving the match maker: an empty host or port 0 ends in JoinFailed with
        // that connection still open.
        if (string.IsNullOrWhiteSpace(joinInfo.ServerIpAddress) || joinInfo.ServerPort == 0)
        {
            SetStatus(ClientStatusLegacy.JoinFailed, false, "JoinInfo error: no game server endpoint");
            return;
        }

        SetStatus(ClientStatusLegacy.JoiningRoom, true, string.Empty);
        // The same transport is used for the game server, so the match maker has to be left first.
        _clientPeer.Disconnect();
        // Moves the new connect out of the message handler that is running now and onto the
        // scheduler.
        _taskScheduler.ScheduleOnceOnNow(() =>
        {
            UnregisterOperationHandler(_joinInfoEventId);
            ConnectToGameServer(joinInfo.ServerIpAddress, joinInfo.ServerPort);
        });
    }

    private void ConnectToGameServer(string address, ushort port)
    {
        try
        {
            SetStatus(ClientStatusLegacy.ConnectingGameServer, true, string.Empty);
            // Bound to the game server's step; the match maker's handler was call-once and is gone
            // after its event.
            RegisterOperationHandler(FrameworkOperationCode.ConnectedEvent, _ => OnConnectedToGameServer(), true);
            _clientPeer.Connect(address, port);
        }
        catch (Exception e)
        {
            _logger.Error($"ConnectToGameServer error: {e}");
        }
    }

    private void OnConnectedToGameServer()
    {
        SetStatus(ClientStatusLegacy.AuthorizingGameServer, true, string.Empty);
        SendRequest(new AuthorizationRequest { SessionId = SessionId }, message =>
        {
            if (Authorized(message, ClientStatusLegacy.AuthorizingGameServer))
            {
                // Reached only with an OK response; otherwise Authorized has already reported the
                // failure.
                _taskScheduler.ScheduleOnceOnNow(JoinRoom);
            }
        });
    }

    private void JoinRoom()
    {
        try
        {
            SetStatus(ClientStatusLegacy.JoiningRoom, true, string.Empty);
            // The default is used only when the caller passed null: a backend id of 7 is sent as
            // the single entry 2 = 7. Properties given by the caller go out unchanged, without the
            // backend id.
            var joinProperties = _joinGameProperties ?? new PropertyDictionary { [2] = _backendId };
            // JoinInfoReceived has stored the JoinInfo before this step can be scheduled, which is
            // what the null-forgiving operator relies on.
            SendRequest(new JoinRoomRequest(JoinInfo!.RoomId, joinProperties), message =>
            {
                if (Accepted<JoinRoomResponse>(message, ClientStatusLegacy.JoiningRoom))
                {
                    SetStatus(ClientStatusLegacy.InRoom, true, string.Empty);
                    // Started only after the server has accepted the join; ResetState removes it,
                    // so leaving the room ends the pings.
                    _pingTask = _taskScheduler.ScheduleOnInterval(PingServer, 0, PingIntervalMs, false);
                }
            });
        }
        catch (Exception e)
        {
            _logger.Error($"JoinRoom error: {e}");
        }
    }

    private void PingServer()
    {
        lock (_syncCollections)
        {
            // A tick during an outstanding ping does nothing. With an interval of 1000 ms and a
            // reset after 3000 ms, an unanswered ping makes the ticks in between return here.
            if (_isPinging)
            {
                return;
            }

            _isPinging = true;
            _pingRequestSentOn = _clock.GetUtcNow();
            var handlerId = RegisterOperationHandler(FrameworkOperationCode.PingResponse, OnPingResponse, true);
            // The ping's time limit. It frees _isPinging so that a later tick can try again, and
            // puts Rtt back to the maximum; OnPingResponse removes it when the answer comes in
            // time.
            _resetPingTask = _taskScheduler.Schedule(() =>
            {
                lock (_syncCollections)
                {
                    // An unanswered ping's handler goes too, or a silent server would gather one a second.
                    UnregisterOperationHandler(handlerId);
                    _isPinging = false;
                }

                Volatile.Write(ref _rtt, int.MaxValue);
            }, PingResetMs);
        }

        // Sent after the handler and the limit are in place and outside the lock.
        Send(new PingRequest());
    }

    /// <summary>Handlers waiting under an operation code.</summary>
    internal int HandlerCount(ushort operationCode)
    {
        lock (_syncCollections)
        {
            // A code never registered and one whose handlers are all gone both count as 0.
            return _handlers.TryGetValue(operationCode, out var byId) ? byId.Count : 0;
        }
    }

    private void OnPingResponse(MessageBase message)
    {
        lock (_syncCollections)
        {
            if (_resetPingTask is { } reset)
            {
                // Otherwise the limit of this answered ping would still fire and overwrite the
                // round trip measured below.
                _taskScheduler.Remove(reset);
                _resetPingTask = null;
            }

            if (message is PingResponse { Success: true } && _pingRequestSentOn is { } sentOn)
            {
                // Wall-clock time from PingServer to this handler, so waiting in the queue for
                // ProcessMessages counts too. Sent at 10.000 s and handled at 10.045 s gives 45.
                Volatile.Write(ref _rtt, (int)(_clock.GetUtcNow() - sentOn).TotalMilliseconds);
            }
            else
            {
                // An unsuccessful answer gives no usable time, so Rtt goes back to the maximum as
                // it does without an answer.
                Volatile.Write(ref _rtt, int.MaxValue);
                _logger.Error("OnPingResponse error: " + (message as ResponseBase)?.Message);
            }

            // Lets the next tick send again, whether or not this answer was a success.
            _isPinging = false;
        }
    }

    private void SetStatus(ClientStatusLegacy status, bool isSuccess, string error)
    {
        // Written before the callback runs, so GetStatus inside it gives the new value. The
        // callback runs on the reporting thread for each report, also when the status repeats.
        Volatile.Write(ref _status, (int)status);
        _statusCallback?.Invoke(new ConnectionStatusLegacy(status, isSuccess, error), JoinInfo);
    }

    private void OnTransportDisconnected(IDisconnectInfo info)
    {
        var status = GetStatus();
        // The ranges depend on the numeric order of ClientStatusLegacy: a new status has to be
        // placed inside the range of the server it belongs to, or the wrong callback, or none, is
        // raised.
        if (status is >= ClientStatusLegacy.ConnectingMatchMaking and <= ClientStatusLegacy.LeavingMatchMaking)
        {
            OnDisconnectedFromMmServer?.Invoke(info);
        }
        else if (status is >= ClientStatusLegacy.ConnectingGameServer and <= ClientStatusLegacy.LeavingRoom)
        {
            OnDisconnectedFromGameServer?.Invoke(info);
        }

        OnDisconnected?.Invoke(info);
        // Comes after the callbacks, so a subscriber can still read at which step the connection
        // was lost.
        ResetState();
    }

    private void ResetState()
    {
        // Clears what belongs to one connection; registered handlers, the join properties and
        // JoinInfo are kept. The status becomes Offline without a report, as the callback has just
        // been dropped.
        _matchMakingProperties = null;
        _statusCallback = null;
        Volatile.Write(ref _status, (int)ClientStatusLegacy.Offline);
        // Null before a room is entered or after an earlier reset, so calling this twice does no
        // harm.
        if (_pingTask is { } ping)
        {
            _taskScheduler.Remove(ping);
            _pingTask = null;
        }
    }
}
