/*
 * Shows Home's invite card and hands a tap on its button to the controller, which opens the
 * referral panel. Create builds the card and stores the button; Setup must follow, since it
 * supplies the controller and attaches the tap listener.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>The view of a <see cref="ReferralSectionController"/>: the invite card with its button to the referral panel.</summary>
public sealed class ReferralSection : Behaviour
{
    private ReferralSectionController? _controller;

    public Button? OpenButton { get; set; }

    /// <summary>
    /// Needs OpenButton assigned beforehand: without a button no listener is attached, and only
    /// direct calls to OpenReferrals get through. Call it once per view, as each call adds another
    /// listener.
    /// </summary>
    public void Setup(ReferralSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        OpenButton?.OnClick.AddListener(OpenReferrals);
    }

    public void OpenReferrals() => _controller?.OpenReferrals();

    public static ReferralSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "ReferralSection", ViewKit.TwoLineCellHeight);
        ViewKit.FixedText(card.Transform, "Title", TextRole.Heading, Swatch.White, "referral_card.title", TextAnchor.UpperLeft);
        ViewKit.FixedText(card.Transform, "Subtitle", TextRole.Body, ViewKit.SecondaryText, "referral_card.subtitle", TextAnchor.UpperLeft);
        var button = ViewKit.FixedButton(card.Transform, "OpenReferralsButton", primary: false, "referral_card.button");
        return card.AddComponent<ReferralSection>(s => s.OpenButton = button);
    }
}
