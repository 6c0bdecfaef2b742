/*
 * Forwards match calls to whichever peer the factory holds at that moment, so no peer is cached
 * here. Connect makes a fresh peer, joins by the configured connection type and then runs the
 * callback. Sending and disconnecting first check the connection status and only log when not in a
 * room; handler registration and the round-trip time skip that check and need just a current peer.
 */
using Code.Configuration;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Code.Network;

/// <summary>The match's facade over the current room peer. Refusals are logged, never thrown.</summary>
public sealed class RoomApi : IRoomApi
{
    private readonly IEngineClientPeerFactory _engineClientPeerFactory;
    private readonly INetworkConfiguration _networkConfiguration;
    private readonly IConnectionStatusProvider _connectionStatusProvider;
    private readonly ITalvexLogger _logger;
    private readonly IRouteProvider _routeProvider;
    /// <summary>
    /// Null until a Cluster or Standalone join completes; the DebugServer join does not write it.
    /// </summary>
    private Guid? _roomId;

    public RoomApi(
        IEngineClientPeerFactory engineClientPeerFactory,
        INetworkConfiguration networkConfiguration,
        IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger,
        IRouteProvider routeProvider)
    {
        _engineClientPeerFactory = engineClientPeerFactory;
        _networkConfiguration = networkConfiguration;
        _connectionStatusProvider = connectionStatusProvider;
        _logger = logger;
        _routeProvider = routeProvider;
    }

    public Guid? RoomId => _roomId;

    /// <summary>
    /// Errors here reach the caller through the task: a failed join, a missing route or an
    /// unsupported connection type all throw, and onConnected is then not run.
    /// </summary>
    public async Task Connect(Action? onConnected)
    {
        var peer = _engineClientPeerFactory.Create();
        var connectType = _networkConfiguration.ConnectType;
        switch (connectType)
        {
            case ConnectType.DebugServer:
                await peer.DirectJoinGame(
                    _networkConfiguration.GetGameServerAddress(),
                    _networkConfiguration.GetGameServerPort(),
                    _networkConfiguration.GetGameServerHttpPort());
                break;
            case ConnectType.Cluster:
            {
                // Route discovery must have stored a route before a Cluster connect; the other
                // joins read their address from the configuration.
                var route = _routeProvider.Route ?? throw new InvalidOperationException("Route is not selected");
                var joinInfo = await peer.DirectConnectToGameServerToRandomRoom(route.BackendId, route.MatchMakerAddress, route.MatchMakerPort);
                // A join that returns no info still sets an id, Guid.Empty, so a non-null RoomId
                // alone does not prove that a room was named.
                _roomId = joinInfo?.RoomId ?? Guid.Empty;
                break;
            }
            case ConnectType.Standalone:
            {
                var joinInfo = await peer.DirectConnectToGameServerToRandomRoom(
                    1, _networkConfiguration.GetGameServerAddress(), _networkConfiguration.GetGameServerPort());
                _roomId = joinInfo?.RoomId ?? Guid.Empty;
                break;
            }
            default:
                // Pair ends up here: routes can be refreshed for it, but it has no join. The
                // previous peer has already been replaced by then.
                throw new ArgumentOutOfRangeException(nameof(connectType), connectType, "Connection type has no room join");
        }

        // Runs only after the join has been awaited, which makes it a fitting place to register
        // handlers on the new peer.
        onConnected?.Invoke();
    }

    public Task Disconnect()
    {
        if (_connectionStatusProvider.IsConnectedToRoom)
        {
            _engineClientPeerFactory.Get().DisconnectFromRoom();
        }
        else
        {
            _logger.Error("Disconnect error: not in room");
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// The handler belongs to the current peer, so it has to be registered again after each
    /// Connect.
    /// </summary>
    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() =>
        _engineClientPeerFactory.Get().RegisterEventHandler(handler, callOnce);

    public void UnregisterOperationHandler(Guid handlerId) =>
        _engineClientPeerFactory.Get().UnregisterOperationHandler(handlerId);

    public void SendEvent(EventBase eve)
    {
        if (_connectionStatusProvider.IsConnectedToRoom)
        {
            _engineClientPeerFactory.Get().SendEvent(eve);
        }
        else
        {
            _logger.Error("SendEvent error: not in room");
        }
    }

    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new()
    {
        if (_connectionStatusProvider.IsConnectedToRoom)
        {
            return _engineClientPeerFactory.Get().SendRequest<T>(request);
        }

        // Outside a room the caller gets a completed response carrying the error instead of an
        // exception, so it must check the response for an error as well as await it.
        const string error = "SendRequest error: not in room";
        _logger.Error(error);
        var response = new T();
        response.SetError(error);
        return Task.FromResult(response);
    }

    public int GetRtt() => _engineClientPeerFactory.Get().GetRtt();
}
