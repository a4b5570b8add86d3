using System.Numerics;

namespace Orvane.UI.Share;

/// <summary>
/// The request side of the share card, built once with the SDK: the interstitials ask it for a
/// card and the one capture view on the overlay answers. Without a capture view a request does
/// nothing. Main thread only.
/// </summary>
public sealed class ScreenshotController
{
    /// <summary>Handles one share-card request: where the player tapped, and the card.</summary>
    public delegate void CaptureAction(Vector2 tapPosition, ScreenshotMetadata metadata);

    public event CaptureAction? OnCaptureScreenshot;

    public void CaptureScreenshot(Vector2 tapPosition, ScreenshotMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        OnCaptureScreenshot?.Invoke(tapPosition, metadata);
    }
}
