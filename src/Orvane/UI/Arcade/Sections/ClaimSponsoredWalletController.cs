namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Icons;

/// <summary>
/// The claim panel's sponsored wallet: a wallet the player can get from its download page, or
/// claim with once its app is installed. Its claim takes the wallet cells' conditions: prizes to
/// claim, payouts online and no payout under way. Disposing ends its watch of those conditions.
/// </summary>
public sealed class ClaimSponsoredWalletController : IDisposable
{
    public const string ClaimKey = "claim_panel.claim";
    public const string TryItKey = "claim_panel.try_it";
    public const string TaglineKey = "claim_panel.kyc_sponsor_tagline";
    public const string DownloadPlacement = "claim";

    private readonly ClaimService _claimService;
    private readonly WalletData _walletData;
    private readonly WalletPlacementData _placementData;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private bool _canStartClaim;

    public ClaimSponsoredWalletController(ClaimService claimService, WalletData walletData, WalletPlacementData placementData)
    {
        _claimService = claimService ?? throw new ArgumentNullException(nameof(claimService));
        _walletData = walletData ?? throw new ArgumentNullException(nameof(walletData));
        _placementData = placementData ?? throw new ArgumentNullException(nameof(placementData));
        Name = new Variable<string>(walletData.Name);
        WalletIcon = new Variable<Sprite?>(walletData.IconSprite ?? DrawnIcons.Wallet);
        BackgroundColor = new Variable<Color>(walletData.BackgroundColor);
        Tagline = new Variable<string>(OrvaneStrings.Main.ForKey(TaglineKey));
        ActionButtonLabel = new Variable<string>(OrvaneStrings.Main.ForKey(CanClaim() ? ClaimKey : TryItKey));
        claimService.CanStartClaim.Subscribe(allowed => _canStartClaim = allowed).AddTo(_subscriptionGroup);
    }

    public IReadableData<string> Name { get; }

    public IReadableData<Sprite?> WalletIcon { get; }

    public IReadableData<Color> BackgroundColor { get; }

    public IReadableData<string> Tagline { get; }

    public IReadableData<string> ActionButtonLabel { get; }

    /// <summary>Whether the device opens the wallet's app for its method (the app is installed).</summary>
    public bool CanClaim() => _walletData.CanOpenUrlScheme(_walletData.ActiveWalletType);

    /// <summary>
    /// With the app installed, a claim when a wallet cell could start one now (else nothing);
    /// without it, the download page.
    /// </summary>
    public void ActionButtonTapped()
    {
        if (CanClaim())
        {
            if (_canStartClaim)
                _claimService.ClaimWithWallet(_walletData);
            return;
        }
        AnalyticsManager.LogWalletDownload(_placementData.WalletId, DownloadPlacement);
        _claimService.OpenLink(_placementData.DownloadUrl);
    }

    public void Dispose() => _subscriptionGroup.Terminate();
}
