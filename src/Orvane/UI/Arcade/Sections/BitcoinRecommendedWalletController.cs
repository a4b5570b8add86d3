/*
 * Prepares the texts and the badge flag of the bitcoin wallet's download block, computing them
 * once in the constructor from the wallet's name and whether a fiat wallet is also recommended.
 */
namespace Orvane.UI.Arcade.Sections;

using Orvane.Claim;
using Orvane.Localization;
using Orvane.Reactive;

/// <summary>The claim panel's download block of the bitcoin wallet recommended for the player's location.</summary>
public sealed class BitcoinRecommendedWalletController : RecommendedWalletController
{
    public const string DownloadPlacement = "btc_recommended";

    /// <param name="openLink">The device's allow-listed link opener, for the download page.</param>
    public BitcoinRecommendedWalletController(WalletData walletData, WalletPlacementData placementData, bool hasRecommendedFiatWallet, Func<string, bool> openLink)
        : base(walletData, placementData, openLink, DownloadPlacement)
    {
        // The base constructor has already run by now, so it must not read Title or Subtitle: both
        // are still null there.
        Title = new Variable<string>(OrvaneStrings.Main.ForKey("claim_panel.recommended_wallet_title"));
        // The flag picks the sentence first, then the wallet's name replaces its token.
        Subtitle = new Variable<string>(OrvaneStrings.Main.ForKey(hasRecommendedFiatWallet
                ? "claim_panel.recommended_wallet_subtitle"
                : "claim_panel.default_recommended_wallet_subtitle")
            .Replace("{{walletName}}", walletData.Name, StringComparison.Ordinal));
        HasRecommendedFiatWallet = new Variable<bool>(hasRecommendedFiatWallet);
    }

    public override IReadableData<string> Title { get; }

    public override IReadableData<string> Subtitle { get; }

    /// <summary>
    /// BitcoinRecommendedWallet shows its badge only while this is true.
    /// </summary>
    public IReadableData<bool> HasRecommendedFiatWallet { get; }
}
