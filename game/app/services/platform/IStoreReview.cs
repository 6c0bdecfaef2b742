namespace Code.App.Services.Platform;

/// <summary>The store's in-app review flow: request a ticket, then launch the flow with it.</summary>
public interface IStoreReview
{
    ReviewOperation<ReviewTicket> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewTicket ticket);
}
