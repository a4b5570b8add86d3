namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Icons;

/// <summary>The claim panel's download block of the bitcoin wallet recommended for the player's location.</summary>
public sealed class BitcoinRecommendedWalletController
{
    public const string DownloadPlacement = "btc_recommended";

    private readonly WalletPlacementData _placementData;
    private readonly Func<string, bool> _openLink;

    /// <param name="openLink">The device's allow-listed link opener, for the download page.</param>
    public BitcoinRecommendedWalletController(WalletData walletData, WalletPlacementData placementData, bool hasRecommendedFiatWallet, Func<string, bool> openLink)
    {
        ArgumentNullException.ThrowIfNull(walletData);
        _placementData = placementData ?? throw new ArgumentNullException(nameof(placementData));
        _openLink = openLink ?? throw new ArgumentNullException(nameof(openLink));
        Title = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.recommended_wallet_title"));
        Subtitle = new Variable<string>(OrvaneStrings.Main.ForKey(hasRecommendedFiatWallet
                ? "claim_panel.recommended_wallet_subtitle"
                : "claim_panel.default_recommended_wallet_subtitle")
            .Replace("{{walletName}}", walletData.Name, StringComparison.Ordinal));
        Name = new Variable<string>(walletData.Name);
        WalletIcon = new Variable<Sprite?>(walletData.IconSprite ?? DrawnIcons.Wallet);
        HasRecommendedFiatWallet = new Variable<bool>(hasRecommendedFiatWallet);
        IdLabel = new Variable<string>(IdText(placementData));
    }

    public IReadableData<string> Title { get; }

    public IReadableData<string> Subtitle { get; }

    public IReadableData<string> Name { get; }

    public IReadableData<Sprite?> WalletIcon { get; }

    public IReadableData<bool> HasRecommendedFiatWallet { get; }

    public IReadableData<string> IdLabel { get; }

    /// <summary>Whether getting the wallet asks for an identity document, as a text.</summary>
    internal static string IdText(WalletPlacementData placement) =>
        OrvaneStrings.Main.ForKey(placement.IdRequired ? "claim_panel.id_required" : "claim_panel.no_id_required");

    public void DownloadWallet()
    {
        AnalyticsManager.LogWalletDownload(_placementData.WalletId, DownloadPlacement);
        _openLink(_placementData.DownloadUrl);
    }
}
