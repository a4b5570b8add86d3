using Engine.Assets;
using Orvane.Promotion;
using Orvane.UI.Share;

namespace Orvane.UI.Interstitials;

/// <summary>What every interstitial shows: its two texts and the two sprites of its burst. Composed by the service, never changed afterwards.</summary>
public class InterstitialMetadata
{
    public string Title { get; init; } = "";
    public string Subtitle { get; init; } = "";
    public Sprite? PrimarySprite { get; init; }
    public Sprite? SecondarySprite { get; init; }
}

/// <summary>The promotion of another game of the maker.</summary>
public sealed class PromoInterstitialMetadata : InterstitialMetadata
{
    public string Header { get; init; } = "";
    public string ButtonLabel { get; init; } = "";
    public bool HasInstalledGame { get; init; }
    public GamePromotionConfig GamePromotion { get; init; }
}

/// <summary>The claim card and the share card after a cash-out: both offer a share card.</summary>
public sealed class ShareInterstitialMetadata : InterstitialMetadata
{
    public ScreenshotMetadata ScreenshotMetadata { get; init; } = new();
    public bool RequestReviewOnClose { get; init; }
}

/// <summary>The thank-you card after a boost purchase: the anonymity question's texts, then the share state's.</summary>
public sealed class PurchaseInterstitialMetadata : InterstitialMetadata
{
    public string AnonPrimaryButtonLabel { get; init; } = "";
    public string AnonSecondaryButtonLabel { get; init; } = "";
    public string BoostTitle { get; init; } = "";
    public string BoostSubtitle { get; init; } = "";
    public string BoostPrimaryButtonLabel { get; init; } = "";
    public string BoostSecondaryButtonLabel { get; init; } = "";
    public ScreenshotMetadata ScreenshotMetadata { get; init; } = new();
}
