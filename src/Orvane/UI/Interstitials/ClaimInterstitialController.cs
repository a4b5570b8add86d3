using System.Numerics;
using Orvane.Analytics;
using Orvane.Settings;
using Orvane.UI.Arcade;
using Orvane.UI.Share;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>The card that announces freshly won sats: share it, or go to the claim panel while payouts are online.</summary>
public sealed class ClaimInterstitialController : InterstitialControllerBase
{
    private readonly ScreenshotController _screenshotController;
    private readonly Action<ArcadePanelType> _openVantorPanel;

    public ClaimInterstitialController(InterstitialService interstitialService, ShareInterstitialMetadata metadata, ScreenshotController screenshotController,
        CloudSettings cloudSettings, Action<ArcadePanelType> openVantorPanel)
        : base(interstitialService)
    {
        Metadata = metadata ?? throw new ArgumentNullException(nameof(metadata));
        _screenshotController = screenshotController ?? throw new ArgumentNullException(nameof(screenshotController));
        ArgumentNullException.ThrowIfNull(cloudSettings);
        _openVantorPanel = openVantorPanel ?? throw new ArgumentNullException(nameof(openVantorPanel));
        PayoutsOnline = cloudSettings.PayoutsOnline;
    }

    public ShareInterstitialMetadata Metadata { get; }

    /// <summary>Whether the claim button shows.</summary>
    public IReadableData<bool> PayoutsOnline { get; }

    public void ShareScreenshot(Vector2 tapPosition)
    {
        AnalyticsManager.LogSocialShare("won_sats");
        _screenshotController.CaptureScreenshot(tapPosition, Metadata.ScreenshotMetadata);
    }

    /// <summary>Closes the card and opens the arcade at its claim panel.</summary>
    public void OpenClaimPanel()
    {
        RequestCloseInterstitial();
        _openVantorPanel(ArcadePanelType.Claim);
    }

    public override void AboutToClose()
    {
    }

    public override void HasClosed()
    {
    }
}
