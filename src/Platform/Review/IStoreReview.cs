namespace Platform.Review;

/// <summary>
/// The store's in-app review service: request a flow, then launch it with what the request gave.
/// Whether the user rated is never reported to the app.
/// </summary>
public interface IStoreReview
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the store's rating sheet; the operation's result carries nothing.</summary>
    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}
