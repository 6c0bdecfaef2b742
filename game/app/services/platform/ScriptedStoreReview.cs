/*
 * Simulates the store's review flow with outcomes queued in advance. Each call records itself,
 * takes the next error from its own queue and returns an operation that the posted action
 * completes, so a caller polls IsDone as it would with a real store. The queues are separate, so a
 * request can succeed and its launch still fail.
 */
namespace Code.App.Services.Platform;

/// <summary>For tests: queued request and launch errors (no error when none is queued), completed on a later frame.</summary>
public sealed class ScriptedStoreReview : IStoreReview
{
    private readonly Action<Action> _post;
    private readonly List<string> _calls = [];

    public ScriptedStoreReview(Action<Action> post) => _post = post;

    public Queue<ReviewErrorCode> RequestErrors { get; } = new();

    public Queue<ReviewErrorCode> LaunchErrors { get; } = new();

    public IReadOnlyList<string> Calls => _calls;

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        _calls.Add("Request");
        var operation = new ReviewOperation<ReviewTicket>();
        // Taken at the call, not in the posted action, so overlapping requests get their errors in
        // call order.
        var error = RequestErrors.Count > 0 ? RequestErrors.Dequeue() : ReviewErrorCode.NoError;
        _post(() => operation.Complete(error, error == ReviewErrorCode.NoError ? new ReviewTicket("ticket-1") : null));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket)
    {
        _calls.Add("Launch " + ticket.Id);
        var operation = new ReviewOperation<bool>();
        var error = LaunchErrors.Count > 0 ? LaunchErrors.Dequeue() : ReviewErrorCode.NoError;
        _post(() => operation.Complete(error, error == ReviewErrorCode.NoError));
        return operation;
    }
}
