namespace Orvane.UI.Arcade.Sections;

using Engine.Mathematics;
using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;

/// <summary>The claim panel's download block of the wallet that pays out in the player's own currency.</summary>
public sealed class FiatRecommendedWalletController : RecommendedWalletController
{
    public const string DownloadPlacement = "fiat_recommended";

    /// <param name="openLink">The device's allow-listed link opener, for the download page.</param>
    public FiatRecommendedWalletController(WalletData walletData, WalletPlacementData placementData, Func<string, bool> openLink)
        : base(walletData, placementData, openLink, DownloadPlacement)
    {
        Title = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.fiat_wallet_title")
            .Replace("{{fiatCurrency}}", placementData.Currency, StringComparison.Ordinal));
        Subtitle = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.fiat_wallet_subtitle")
            .Replace("{{fiatCurrency}}", placementData.Currency, StringComparison.Ordinal)
            .Replace("{{walletName}}", walletData.Name, StringComparison.Ordinal));
        BackgroundColor = new Variable<Color>(walletData.BackgroundColor);
    }

    public override IReadableData<string> Title { get; }

    public override IReadableData<string> Subtitle { get; }

    public IReadableData<Color> BackgroundColor { get; }
}
