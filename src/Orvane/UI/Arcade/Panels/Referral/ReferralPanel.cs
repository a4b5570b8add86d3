using System.Numerics;
using Engine;
using Engine.Threading;
using Engine.UI;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="ReferralPanelController"/>: a title-less header over the data,
/// how-it-works, orange-pill (only for a player who has referred somebody, decided on opening)
/// and rules sections, with the share button at the foot.
/// </summary>
public sealed class ReferralPanel : ArcadePanelView<ReferralPanelController>
{
    private ReferralPanelController? _controller;

    public Func<Transform, StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Transform? Contents { get; set; }
    public ArcadeStandardButton? ShareButton { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    protected override void Setup(ReferralPanelController panel)
    {
        _controller = panel;
        ScrollingHeaderFader?.Setup(panel.ScrollingHeaderFaderController);
        StandardHeader(HeaderParent ?? Transform).Setup(panel.StandardHeaderController, panel.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(panel);
        var contents = Contents ?? Transform;
        var hasReferrals = panel.HasReferrals;
        ReferralDataSection.Create(contents).Setup(panel.DataSectionController);
        ReferralNumberedSection.Create(contents, "ReferralHowItWorksSection", "referral_panel.how_it_works_title").Setup(panel.HowItWorksSectionController);
        if (hasReferrals)
            ReferralOrangePillSection.Create(contents).Setup(panel.OrangePillSectionController);
        ReferralNumberedSection.Create(contents, "ReferralRulesSection", "referral_panel.rules_title").Setup(panel.RulesSectionController);
        PanelLayout.AddSafeFooter(contents, ReferralPanelController.ReferralFooterPadding);
        if (ShareButton is { } button)
        {
            button.FollowEnabled(panel.IsSharing.Map(sharing => !sharing), this.GetOrCreateRxBehaviour().Group);
            button.Button?.OnClick.AddListener(ShareReferralCode);
        }
    }

    public void ShareReferralCode()
    {
        var position = ShareButton is { } button ? button.GameObject.RectTransform.Rect.Center : Vector2.Zero;
        _controller?.ShareReferralCode(position).Forget();
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static ReferralPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "ReferralPanel");
        var (_, content, fader) = PanelLayout.ScrollColumn(layout, "ReferralScroll");
        var button = ArcadeStandardButton.Create(layout.Contents, "ShareButton", ArcadeStandardButton.ButtonType.Primary);
        button.Label!.Text = OrvaneStrings.Main.ForKey("referral_panel.share");
        PanelLayout.PlaceFooterButton(button.GameObject.RectTransform);
        return layout.Root.AddComponent<ReferralPanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.Contents = content;
            p.ShareButton = button;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }
}
