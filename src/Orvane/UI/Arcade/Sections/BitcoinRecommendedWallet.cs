using Engine;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The claim panel's block of the recommended bitcoin wallet, with its download button.</summary>
public sealed class BitcoinRecommendedWallet : RecommendedWalletBlock<BitcoinRecommendedWalletController>
{
    public GameObject? IdBadge { get; set; }

    protected override void Bind(BitcoinRecommendedWalletController controller, SubscriptionGroup group)
    {
        if (IdBadge is { } badge)
            controller.HasRecommendedFiatWallet.SubscribeToActive(badge).AddTo(group);
    }

    public static BitcoinRecommendedWallet Create(Transform parent)
    {
        var (view, block) = Build<BitcoinRecommendedWallet>(parent, "BitcoinRecommendedWallet");
        // the disc of a recommendation is the kit's surface: the wallet's own colour marks the wallets a player can use now
        block.Disc.Color = Swatch.WhiteTransparent10;
        view.IdBadge = block.Badge;
        return view;
    }
}
