namespace Platform.Review;

/// <summary>The store's in-app review flow: request a flow, then launch it with the ticket. Each completes on the main thread with an error flag.</summary>
public interface IStoreReview
{
    void RequestReviewFlow(Action<bool, object?> completed);
    void LaunchReviewFlow(object? ticket, Action<bool> completed);
}
