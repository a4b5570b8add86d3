namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Icons;

/// <summary>
/// The claim panel's download block of a recommended wallet: its title and subtitle (each
/// recommendation words them its own way), the wallet's name and icon, whether getting it asks for an
/// identity document, and the download of its page, logged under the block's placement.
/// </summary>
public abstract class RecommendedWalletController
{
    private readonly WalletPlacementData _placementData;
    private readonly Func<string, bool> _openLink;
    private readonly string _downloadPlacement;

    /// <param name="openLink">The device's allow-listed link opener, for the download page.</param>
    /// <param name="downloadPlacement">The placement a download is logged under.</param>
    private protected RecommendedWalletController(WalletData walletData, WalletPlacementData placementData, Func<string, bool> openLink, string downloadPlacement)
    {
        ArgumentNullException.ThrowIfNull(walletData);
        _placementData = placementData ?? throw new ArgumentNullException(nameof(placementData));
        _openLink = openLink ?? throw new ArgumentNullException(nameof(openLink));
        _downloadPlacement = downloadPlacement;
        Name = new Variable<string>(walletData.Name);
        WalletIcon = new Variable<Sprite?>(walletData.IconSprite ?? DrawnIcons.Wallet);
        IdLabel = new Variable<string>(IdText(placementData));
    }

    public abstract IReadableData<string> Title { get; }

    public abstract IReadableData<string> Subtitle { get; }

    public IReadableData<string> Name { get; }

    public IReadableData<Sprite?> WalletIcon { get; }

    public IReadableData<string> IdLabel { get; }

    /// <summary>Whether getting the wallet asks for an identity document, as a text.</summary>
    internal static string IdText(WalletPlacementData placement) =>
        OrvaneStrings.Main.ForKey(placement.IdRequired ? "claim_panel.id_required" : "claim_panel.no_id_required");

    public void DownloadWallet()
    {
        AnalyticsManager.LogWalletDownload(_placementData.WalletId, _downloadPlacement);
        _openLink(_placementData.DownloadUrl);
    }
}
