/*
 * Sends room requests so that two requests with the same response type do not overlap, while
 * different types may run side by side. TrySendRequest chains a new send behind the last task kept
 * for its type; SendAfter waits for that task, sends, and turns a refusal into a failed response.
 */
using Code.Network;
using Talvex.Client.Peers;
using Talvex.Serialization.Messages.Udp;

namespace Code.Match.RoomFlow;

public sealed class MatchRequestSender : IMatchRequestSender
{
    private readonly IRoomApi _roomApi;
    private readonly Dictionary<Type, Task> _lastByType = new();

    public MatchRequestSender(IRoomApi roomApi)
    {
        _roomApi = roomApi;
    }

    public Task<T> TrySendRequest<T>(RequestBase request) where T : ResponseBase, new()
    {
        Task previous;
        // Lookup and replacement share one lock, so two concurrent callers cannot queue behind the
        // same task.
        lock (_lastByType)
        {
            previous = _lastByType.TryGetValue(typeof(T), out var last) ? last : Task.CompletedTask;
            var sending = SendAfter<T>(previous, request);
            _lastByType[typeof(T)] = sending;
            return sending;
        }
    }

    private async Task<T> SendAfter<T>(Task previous, RequestBase request) where T : ResponseBase, new()
    {
        try
        {
            await previous;
        }
        catch
        {
            // The earlier request's caller sees its failure; this one goes ahead.
        }

        try
        {
            return await _roomApi.SendRequest<T>(request);
        }
        catch (TalvexClientException e) when (RefusalText<T>(e.Message) is { } text)
        {
            var response = new T();
            response.SetError(text);
            return response;
        }
    }

    // The client peer faults a refused request with "Response for code {code} fail: {message}".
    private static string? RefusalText<T>(string message) where T : ResponseBase, new()
    {
        // With a code that prints as 7, "Response for code 7 fail: room full" gives "room full".
        // Another text gives null, so the catch filter does not match and the exception reaches
        // the caller.
        var prefix = $"Response for code {new T().OperationCode} fail: ";
        return message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : null;
    }
}
