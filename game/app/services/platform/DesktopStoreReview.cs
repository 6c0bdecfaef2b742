namespace Code.App.Services.Platform;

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
