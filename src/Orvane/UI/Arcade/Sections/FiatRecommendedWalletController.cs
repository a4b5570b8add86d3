namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Icons;

/// <summary>The claim panel's download block of the wallet that pays out in the player's own currency.</summary>
public sealed class FiatRecommendedWalletController
{
    public const string DownloadPlacement = "fiat_recommended";

    private readonly WalletPlacementData _placementData;
    private readonly Func<string, bool> _openLink;

    /// <param name="openLink">The device's allow-listed link opener, for the download page.</param>
    public FiatRecommendedWalletController(WalletData walletData, WalletPlacementData placementData, Func<string, bool> openLink)
    {
        ArgumentNullException.ThrowIfNull(walletData);
        _placementData = placementData ?? throw new ArgumentNullException(nameof(placementData));
        _openLink = openLink ?? throw new ArgumentNullException(nameof(openLink));
        Title = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.fiat_wallet_title")
            .Replace("{{fiatCurrency}}", placementData.Currency, StringComparison.Ordinal));
        Subtitle = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.fiat_wallet_subtitle")
            .Replace("{{fiatCurrency}}", placementData.Currency, StringComparison.Ordinal)
            .Replace("{{walletName}}", walletData.Name, StringComparison.Ordinal));
        Name = new Variable<string>(walletData.Name);
        WalletIcon = new Variable<Sprite?>(walletData.IconSprite ?? DrawnIcons.Wallet);
        BackgroundColor = new Variable<Color>(walletData.BackgroundColor);
        IdLabel = new Variable<string>(BitcoinRecommendedWalletController.IdText(placementData));
    }

    public IReadableData<string> Title { get; }

    public IReadableData<string> Subtitle { get; }

    public IReadableData<string> Name { get; }

    public IReadableData<Sprite?> WalletIcon { get; }

    public IReadableData<Color> BackgroundColor { get; }

    public IReadableData<string> IdLabel { get; }

    public void DownloadWallet()
    {
        AnalyticsManager.LogWalletDownload(_placementData.WalletId, DownloadPlacement);
        _openLink(_placementData.DownloadUrl);
    }
}
