/*
 * Gives the peer its message API by passing calls straight to _dispatcher, the MessageDispatcher
 * built in the peer's constructor. No state is kept here, so handler tables, request limits and
 * errors are the dispatcher's concern, while the join steps of the peer register their handlers
 * through these same methods.
 */
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

// Message side of the client peer: forwarded to its dispatcher.
public sealed partial class TalvexClientPeer
{
    public Guid RegisterOperationHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() =>
        _dispatcher.RegisterOperationHandler(handler, callOnce);

    public void UnregisterOperationHandler(Guid id) => _dispatcher.UnregisterOperationHandler(id);

    public Guid RegisterTalvexOperationHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() =>
        _dispatcher.RegisterTalvexOperationHandler(handler, callOnce);

    public void UnregisterTalvexOperationHandler(Guid id) => _dispatcher.UnregisterTalvexOperationHandler(id);

    public void SendEvent<TMessage>(TMessage eve) where TMessage : MessageBase => _dispatcher.SendEvent(eve);

    public void SendTalvexEvent(MessageBase eve) => _dispatcher.SendTalvexEvent(eve);

    public void SendTalvexRequest<TResponse>(RequestBase request, Action<TResponse> callback) where TResponse : ResponseBase, new() =>
        _dispatcher.SendTalvexRequest(request, callback);

    public Task<TResponse> SendRequest<TResponse>(RequestBase request) where TResponse : ResponseBase, new() =>
        _dispatcher.SendRequest<TResponse>(request);

    /// <summary>
    /// The owner has to pump this regularly when the config leaves
    /// StartOtherThreadMessageProcessing off, as the constructor then starts no polling task.
    /// </summary>
    public void ProcessMessages() => _dispatcher.ProcessMessages();
}
