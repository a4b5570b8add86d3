using System.Numerics;
using Engine;
using Engine.Threading;
using Engine.UI;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="ReferralPanelController"/>: a title-less header over the data,
/// how-it-works, orange-pill (only for a player who has referred somebody, decided on opening)
/// and rules sections, with the share button at the foot.
/// </summary>
public sealed class ReferralPanel : StandardPanelView<ReferralPanelController>
{
    public ArcadeStandardButton? ShareButton { get; set; }

    protected override void Bind(ReferralPanelController panel, Transform column)
    {
        var hasReferrals = panel.HasReferrals;
        ReferralDataSection.Create(column).Setup(panel.DataSectionController);
        ReferralNumberedSection.Create(column, "ReferralHowItWorksSection", "referral_panel.how_it_works_title").Setup(panel.HowItWorksSectionController);
        if (hasReferrals)
            ReferralOrangePillSection.Create(column).Setup(panel.OrangePillSectionController);
        ReferralNumberedSection.Create(column, "ReferralRulesSection", "referral_panel.rules_title").Setup(panel.RulesSectionController);
        ShareButton?.FollowEnabled(panel.IsSharing.Map(sharing => !sharing), this.GetOrCreateRxBehaviour().Group);
    }

    protected override float? FooterPadding(ReferralPanelController controller) => ReferralPanelController.ReferralFooterPadding;

    public void ShareReferralCode()
    {
        var position = ShareButton is { } button ? button.GameObject.RectTransform.Rect.Center : Vector2.Zero;
        Controller?.ShareReferralCode(position).Forget();
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static ReferralPanel Create(Transform container)
    {
        var (view, layout, _) = Frame<ReferralPanel>(container, "ReferralPanel", "ReferralScroll", 24, 0);
        view.ShareButton = view.FooterButton(layout, "ShareButton", "referral_panel.share", view.ShareReferralCode);
        return view;
    }
}
