using Autofac;
using Engine.Injection;
using Talvex.Client;
using Talvex.Serialization.Messages.Http;

namespace Game.Tests.Menu;

/// <summary>
/// The real request sender with a hand on one kind of reply: the held request still travels to the local backend, but
/// its reply waits until the test lets it go. What the client shows while a request is out is then looked at without
/// racing a fast local reply, which on a loaded machine can be back before the caller even awaits it.
/// </summary>
internal sealed class HeldReplies
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Type? _held;
    private int _waiting;

    /// <summary>Decorates the project's sender; pass as a rig's overrides.</summary>
    public void Install(Bindings bindings) =>
        bindings.Builder.RegisterDecorator<IRequestSender>((_, _, inner) => new Sender(inner, this));

    /// <summary>From now on replies to <typeparamref name="TRequest"/> wait for <see cref="Release"/>.</summary>
    public void Hold<TRequest>() where TRequest : HttpRequestBase => Volatile.Write(ref _held, typeof(TRequest));

    /// <summary>Replies back from the backend and held.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Lets the held replies go on; they reach their callers in the caller's next frame.</summary>
    public void Release() => _released.TrySetResult();

    private sealed class Sender(IRequestSender inner, HeldReplies owner) : IRequestSender
    {
        public async Task<T> SendRequest<T>(string serviceUri, HttpRequestBase request) where T : HttpResponseBase, new()
        {
            var reply = await inner.SendRequest<T>(serviceUri, request);
            if (request.GetType() != Volatile.Read(ref owner._held)) return reply;
            Interlocked.Increment(ref owner._waiting);
            await owner._released.Task;
            return reply;
        }

        // Nothing the held flows send takes the callback form.
        public Task SendRequest<T>(string serviceUri, HttpRequestBase request, Action<T> callback) where T : HttpResponseBase, new() =>
            inner.SendRequest(serviceUri, request, callback);
    }
}
