namespace Code.App.Services.Platform;

/// <summary>Error codes of the store's review flow.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>No store review on this device.</summary>
    NotAvailable = 1,
    InternalError = 2,
}

/// <summary>The review flow's permission to launch, handed from the request to the launch.</summary>
public sealed record ReviewTicket(string Id);

/// <summary>An asynchronous store operation: polled for done, then read for its error and result.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(ReviewErrorCode error, T? result = default)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>The store's in-app review flow: request a ticket, then launch the flow with it.</summary>
public interface IStoreReview
{
    ReviewOperation<ReviewTicket> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket);
}

/// <summary>Desktop: there is no store, so every request ends, on a later frame, as not available.</summary>
public sealed class DesktopStoreReview : IStoreReview
{
    private readonly Action<Action> _post;

    public DesktopStoreReview(Action<Action> post) => _post = post;

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewTicket>();
        _post(() => operation.Complete(ReviewErrorCode.NotAvailable));
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket)
    {
        var operation = new ReviewOperation<bool>();
        _post(() => operation.Complete(ReviewErrorCode.NotAvailable));
        return operation;
    }
}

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
