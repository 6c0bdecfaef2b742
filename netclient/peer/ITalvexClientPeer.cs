/*
 * Brings a client into a game room, through a matchmaker or straight to a game server, and
 * exchanges messages with it. Game handlers are registered by message type and stay until their id
 * is unregistered or, with callOnce, until their first message. Received datagrams wait in a queue
 * until they are dispatched, which ProcessMessages does on its caller's thread.
 */
using Talvex.Common.Udp.Sockets;
using Talvex.Messages.MM;
using Talvex.Serialization.Messages.Http;
using Talvex.Serialization.Messages.Udp;
using PropertyDictionary = System.Collections.Generic.Dictionary<byte, object?>;

namespace Talvex.Client.Peers;

/// <summary>The framework's client side of one game-server connection.</summary>
public interface ITalvexClientPeer
{
    Action<IDisconnectInfo>? OnDisconnected { get; set; }

    Action<IDisconnectInfo>? OnDisconnectedFromMmServer { get; set; }

    Action<IDisconnectInfo>? OnDisconnectedFromGameServer { get; set; }

    void Connect(string address, ushort port);

    Task<JoinInfo> JoinGame(
        string matchMakerAddress,
        ushort matchMakerPort,
        Guid sessionId,
        PropertyDictionary? matchMakingProperties,
        PropertyDictionary? joinGameProperties);

    Task<JoinInfo> DirectConnectToGameServerToRandomRoom(
        string gameServerAddress,
        ushort gameServerPort,
        Guid sessionId,
        PropertyDictionary? roomProperties,
        PropertyDictionary? joinGameProperties);

    Task<JoinInfo> DirectConnectToGameServer(
        string gameServerAddress,
        ushort gameServerPort,
        Guid sessionId,
        Guid roomId,
        PropertyDictionary? joinGameProperties);

    /// <summary>
    /// Responses match by operation code alone, so one response completes every waiting request of
    /// that type; an unsuccessful one faults the task, and silence past the time limit cancels it.
    /// </summary>
    Task<TResponse> SendRequest<TResponse>(RequestBase request) where TResponse : ResponseBase, new();

    Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new();

    /// <summary>
    /// Takes the id returned at registration.
    /// </summary>
    void UnregisterOperationHandler(Guid id);

    Task<T> SendWebRequest<T>(string url, HttpRequestBase request) where T : HttpResponseBase, new();

    void SendEvent<TMessage>(TMessage eve) where TMessage : MessageBase;

    void Disconnect();

    void ProcessMessages();

    TalvexClientStatus GetStatus();

    Task<int> Ping(Route route, int timeoutMs);

    Task<int> Ping(string address, ushort port, int timeoutMs);

    int GetMessagesCountInQueue();

    int GetRtt();

    int GetPing();

    int GetMtu();
}
