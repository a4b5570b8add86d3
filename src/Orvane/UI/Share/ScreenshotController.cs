namespace Orvane.UI.Share;

/// <summary>
/// The screenshot service of the share card, built once with the SDK. The share card is not
/// offered yet, so nothing asks it for a picture.
/// </summary>
public sealed class ScreenshotController
{
}
