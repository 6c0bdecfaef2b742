/*
 * Defines what a room connection offers: joining, messaging, pinging and teardown. RoomApi takes
 * the current peer from the factory, joins through one of the direct methods and then sends
 * through it, while RoutesContainer uses a peer only to ping candidate routes.
 */
using Code.Configuration;
using Talvex.Client;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using PropertyDictionary = System.Collections.Generic.Dictionary<byte, object?>;

namespace Code.Network;

/// <summary>The room peer: one framework peer for one room connection, pumped on the physics step.</summary>
public interface IEngineClientPeer
{
    void DisconnectFromRoom();

    void Initialize(
        ITalvexLogger logger,
        IEngineClientPeerConfig config,
        IConnectionStatusProvider connectionStatusProvider,
        ICurrentSessionProvider sessionProvider,
        IRouteProvider routeProvider,
        IRequestSender requestSender,
        ITaskSchedulerFactory taskSchedulerFactory,
        ISerializer serializer);

    Task<JoinInfo> JoinRoom(PropertyDictionary? matchMakingProperties, PropertyDictionary? joinGameProperties);

    Task<JoinInfo> DirectConnectToGameServerToRandomRoom(int backendId, string gameServerAddress, ushort gameServerPort);

    Task<JoinInfo> DirectJoinGame(string gameServerAddress, ushort gameServerPort, ushort httpPort);

    /// <summary>
    /// The returned id is the only handle on the registration shown here; keep it to pass to
    /// UnregisterOperationHandler, as RoomUpdateHandlers does.
    /// </summary>
    Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new();

    void UnregisterOperationHandler(Guid handlerId);

    Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new();

    void SendEvent(EventBase eve);

    void Destroy();

    /// <summary>
    /// RoutesContainer treats a lower result as a better route and compares it with a limit in
    /// milliseconds.
    /// </summary>
    Task<int> Ping(string address, ushort port, int timeoutMs);

    int GetRtt();
}
