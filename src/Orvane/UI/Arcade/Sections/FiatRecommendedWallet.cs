using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The claim panel's block of the wallet that pays out in the player's currency, with its download button.</summary>
public sealed class FiatRecommendedWallet : RecommendedWalletBlock<FiatRecommendedWalletController>
{
    public Image? BackgroundImage { get; set; }

    protected override void Bind(FiatRecommendedWalletController controller, SubscriptionGroup group) =>
        CellBindings.Bind(controller.BackgroundColor, BackgroundImage, group);

    public static FiatRecommendedWallet Create(Transform parent)
    {
        var (view, block) = Build<FiatRecommendedWallet>(parent, "FiatRecommendedWallet");
        view.BackgroundImage = block.Disc;
        return view;
    }
}
