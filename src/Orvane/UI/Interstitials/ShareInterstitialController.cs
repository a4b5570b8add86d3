/*
 * Holds the share card's metadata and turns the card's events into service calls: a tap on Share
 * logs the share and starts a screenshot capture, and the end of closing may request a store
 * review.
 */
using System.Numerics;
using Orvane.Analytics;
using Orvane.Review;
using Orvane.UI.Share;

namespace Orvane.UI.Interstitials;

/// <summary>The card after a successful cash-out: share it; once it has closed by animation, the store review is asked for.</summary>
public sealed class ShareInterstitialController : InterstitialControllerBase
{
    private readonly ScreenshotController _screenshotController;
    private readonly ReviewService _reviewService;

    public ShareInterstitialController(InterstitialService interstitialService, ShareInterstitialMetadata metadata, ScreenshotController screenshotController,
        ReviewService reviewService)
        : base(interstitialService)
    {
        Metadata = metadata ?? throw new ArgumentNullException(nameof(metadata));
        _screenshotController = screenshotController ?? throw new ArgumentNullException(nameof(screenshotController));
        _reviewService = reviewService ?? throw new ArgumentNullException(nameof(reviewService));
    }

    public ShareInterstitialMetadata Metadata { get; }

    public void ShareScreenshot(Vector2 tapPosition)
    {
        // Logged before the capture starts, so the event records the tap, not a completed share.
        AnalyticsManager.LogSocialShare("cashed_out");
        _screenshotController.CaptureScreenshot(tapPosition, Metadata.ScreenshotMetadata);
    }

    /// <summary>
    /// Empty because this card's only closing work waits for HasClosed.
    /// </summary>
    public override void AboutToClose()
    {
    }

    public override void HasClosed()
    {
        // Depends on the metadata flag alone: the request is made whether or not the player
        // shared.
        if (Metadata.RequestReviewOnClose)
            _reviewService.RequestStoreReview();
    }
}
