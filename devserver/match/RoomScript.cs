using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Match;

/// <summary>
/// A room's test hooks for requests: per-code overrides, and requests held for a test to answer
/// (<see cref="ExpectAsync{TRequest}"/> then reply, refuse, drop or answer late).
/// </summary>
public sealed class RoomScript
{
    private readonly MatchRoom _room;
    private readonly Dictionary<byte, Func<RequestBase, MessageBase?>> _overrides = [];
    private readonly Dictionary<byte, Queue<TaskCompletionSource<PendingRequest>>> _waiting = [];
    private readonly Dictionary<byte, Queue<PendingRequest>> _held = [];
    private readonly HashSet<byte> _holding = [];

    internal RoomScript(MatchRoom room) => _room = room;

    /// <summary>Answers every request of this type with the function's message; null drops the request.</summary>
    public void Override<TRequest>(Func<TRequest, MessageBase?> answer)
        where TRequest : RequestBase, new() =>
        _room.InGate(() => _overrides[CodeOf<TRequest>()] = request => answer((TRequest)request));

    /// <summary>Keeps requests of this type unanswered until a test takes them with <see cref="ExpectAsync{TRequest}"/>.</summary>
    public void Hold<TRequest>()
        where TRequest : RequestBase, new() => _room.InGate(() => _holding.Add(CodeOf<TRequest>()));

    public void Reset() => _room.InGate(() =>
    {
        _overrides.Clear();
        _holding.Clear();
        _held.Clear();
    });

    /// <summary>
    /// The next request of this type (or one already held), left unanswered until the test decides.
    /// </summary>
    public async Task<PendingRequest<TRequest>> ExpectAsync<TRequest>(TimeSpan? timeout = null)
        where TRequest : RequestBase, new()
    {
        var code = CodeOf<TRequest>();
        var completion = new TaskCompletionSource<PendingRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        _room.InGate(() =>
        {
            if (_held.TryGetValue(code, out var held) && held.TryDequeue(out var early))
            {
                completion.SetResult(early);
                return;
            }

            if (!_waiting.TryGetValue(code, out var queue))
            {
                _waiting[code] = queue = new Queue<TaskCompletionSource<PendingRequest>>();
            }

            queue.Enqueue(completion);
        });
        var pending = await completion.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        return new PendingRequest<TRequest>(pending);
    }

    internal void Handle(int client, RequestBase request, Func<MessageBase> auto)
    {
        var code = request.OperationCode;
        var pending = new PendingRequest(_room, client, request, auto);
        if (_waiting.TryGetValue(code, out var queue) && queue.TryDequeue(out var waiter))
        {
            waiter.SetResult(pending);
            return;
        }

        if (_holding.Contains(code))
        {
            if (!_held.TryGetValue(code, out var held))
            {
                _held[code] = held = new Queue<PendingRequest>();
            }

            held.Enqueue(pending);
            return;
        }

        if (_overrides.TryGetValue(code, out var answer))
        {
            if (answer(request) is { } response)
            {
                _room.Deliver(client, response);
            }

            return;
        }

        pending.Reply();
    }

    private static byte CodeOf<T>()
        where T : RequestBase, new() => new T().OperationCode;
}

/// <summary>A request a test holds; exactly one of the answers below goes out, or none after <see cref="Drop"/>.</summary>
public class PendingRequest
{
    private readonly MatchRoom _room;
    private readonly Func<MessageBase> _auto;
    private int _answered;

    internal PendingRequest(MatchRoom room, int client, RequestBase request, Func<MessageBase> auto)
    {
        _room = room;
        Client = client;
        RequestMessage = request;
        _auto = auto;
    }

    internal PendingRequest(PendingRequest other)
        : this(other._room, other.Client, other.RequestMessage, other._auto)
    {
        _answered = other._answered;
    }

    public int Client { get; }

    public RequestBase RequestMessage { get; }

    /// <summary>Sends the given response, or what the room would have answered now.</summary>
    public void Reply(MessageBase? response = null) => Answer(() => response ?? _auto());

    /// <summary>Sends the room's response with a failed result code and message.</summary>
    public void Refuse(ResultCode code, string message) => Answer(() =>
    {
        var response = _auto();
        if (response is ResponseBase failed)
        {
            failed.ResultCode = code;
            failed.Message = message;
        }

        return response;
    });

    /// <summary>Never answers.</summary>
    public void Drop() => Interlocked.Exchange(ref _answered, 1);

    /// <summary>Answers after the delay on the room clock (its state as it is then).</summary>
    public void ReplyAfter(TimeSpan delay, MessageBase? response = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        if (Interlocked.Exchange(ref _answered, 1) != 0)
        {
            throw new InvalidOperationException("The request was answered already");
        }

        _room.InGate(() => _room.Later((long)delay.TotalMilliseconds, () => _room.Deliver(Client, response ?? _auto())));
    }

    private void Answer(Func<MessageBase> build)
    {
        if (Interlocked.Exchange(ref _answered, 1) != 0)
        {
            throw new InvalidOperationException("The request was answered already");
        }

        _room.InGate(() => _room.Deliver(Client, build()));
    }
}

/// <summary>A held request of a known type.</summary>
public sealed class PendingRequest<TRequest> : PendingRequest
    where TRequest : RequestBase
{
    internal PendingRequest(PendingRequest inner)
        : base(inner)
    {
    }

    public TRequest Request => (TRequest)RequestMessage;
}
