/*
 * Separates match code from the peer's lifetime: callers connect first, then register handlers and
 * send, without holding a peer that the next connect would replace.
 */
using Talvex.Serialization.Messages.Udp;

namespace Code.Network;

/// <summary>The match's door to the game server.</summary>
public interface IRoomApi
{
    Task Connect(Action? onConnected);

    Task Disconnect();

    Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new();

    void UnregisterOperationHandler(Guid handlerId);

    void SendEvent(EventBase eve);

    Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new();

    Guid? RoomId { get; }

    int GetRtt();
}
