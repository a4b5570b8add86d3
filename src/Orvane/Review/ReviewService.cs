using Orvane.Platform.Review;

namespace Orvane.Review;

/// <summary>
/// Asks the store to show its in-app review prompt; the store decides whether it shows. Store
/// errors are ignored and nothing is reported. Main thread only.
/// </summary>
public sealed class ReviewService(DesktopReviewManager reviewManager)
{
    private readonly DesktopReviewManager _reviewManager = reviewManager ?? throw new ArgumentNullException(nameof(reviewManager));

    public void RequestStoreReview() => RequestGooglePlayReview();

    public void RequestGooglePlayReview() => _ = RequestAndLaunchAsync();

    private async Task RequestAndLaunchAsync()
    {
        ReviewInfo info;
        try
        {
            info = await _reviewManager.RequestReviewFlowAsync();
        }
        catch (Exception)
        {
            // the store has no review flow for us now; the player is not told
            return;
        }

        try
        {
            await _reviewManager.LaunchReviewFlowAsync(info);
        }
        catch (Exception)
        {
            // the launch's outcome is not observed
        }
    }
}
