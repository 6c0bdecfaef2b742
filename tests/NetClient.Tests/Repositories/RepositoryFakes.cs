/*
 * Replaces the room API and the peer configuration for repository tests that run without a
 * network. A test scripts answers by request type, and SendRequest records each request before
 * looking its answer up.
 */
using Code.Network;
using Engine;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Repositories;

/// <summary>Room API answering requests from a table of canned responses and recording the request order.</summary>
internal sealed class ScriptedRoomApi : IRoomApi
{
    private readonly Dictionary<Type, Func<ResponseBase>> _answers = new();

    public List<Type> Requests { get; } = [];

    public Guid? RoomId => null;

    /// <summary>
    /// Scripting the same request type again replaces the earlier answer.
    /// </summary>
    public void Answer<TRequest>(Func<ResponseBase> answer) where TRequest : RequestBase => _answers[typeof(TRequest)] = answer;

    /// <summary>
    /// The answer function runs on each request, and its result must be a T or the cast throws. A
    /// type without an answer gives a faulted task, not a synchronous throw, so the failure
    /// surfaces when awaited.
    /// </summary>
    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new()
    {
        Requests.Add(request.GetType());
        return _answers.TryGetValue(request.GetType(), out var answer)
            ? Task.FromResult((T)answer())
            : Task.FromException<T>(new TimeoutException("no answer"));
    }

    /// <summary>
    /// Connection and event members throw, so code that strays beyond plain requests fails visibly.
    /// </summary>
    public Task Connect(Action? onConnected) => throw new NotSupportedException();

    public Task Disconnect() => throw new NotSupportedException();

    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() => throw new NotSupportedException();

    public void UnregisterOperationHandler(Guid handlerId) => throw new NotSupportedException();

    public void SendEvent(EventBase eve) => throw new NotSupportedException();

    public int GetRtt() => 0;
}

internal sealed class FixedPeerConfig : IEngineClientPeerConfig
{
    public float ReceiveRate => 30f;

    public int SyncersQueueProcessIntervalMs => 33;
}
