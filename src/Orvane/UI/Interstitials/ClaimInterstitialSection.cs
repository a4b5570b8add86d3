/*
 * Builds the claim card's section and connects it to its controller. Create assembles the object
 * tree and stores the labels and buttons on the component, Setup then binds one controller to
 * them, and Start and OnDestroy attach and detach the click handlers. A click goes through the
 * stored controller, so before Setup it does nothing.
 */
using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>The claim card: the sats won, a congratulation, Claim (while payouts are online) above Share.</summary>
public sealed class ClaimInterstitialSection : Behaviour
{
    private ClaimInterstitialController? _controller;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Button? ShareButton { get; set; }
    public Button? ClaimButton { get; set; }

    public void Setup(ClaimInterstitialController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // Shell put this shared behaviour on the same root, so the lookup finds it there; it ties
        // the blur, burst and text block to the card's animation.
        GetComponent<InterstitialSectionBehaviour>()?.Setup(controller, controller.Metadata);
        InterstitialSectionLayout.SetText(TitleLabel, controller.Metadata.Title);
        InterstitialSectionLayout.SetText(SubtitleLabel, controller.Metadata.Subtitle);
        // The subscription joins this object's own group rather than the controller's, which ties
        // it to the view whose button it switches.
        if (ClaimButton is { } claim)
            controller.PayoutsOnline.SubscribeToActive(claim.GameObject).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }

    protected override void Start()
    {
        ShareButton?.OnClick.AddListener(OnShare);
        ClaimButton?.OnClick.AddListener(OnClaim);
    }

    protected override void OnDestroy()
    {
        ShareButton?.OnClick.RemoveListener(OnShare);
        ClaimButton?.OnClick.RemoveListener(OnClaim);
    }

    private void OnShare()
    {
        // The position passed on is the centre of the button, not the point that was touched.
        if (ShareButton is { } button)
            _controller?.ShareScreenshot(InterstitialSectionLayout.TapPosition(button));
    }

    private void OnClaim() => _controller?.OpenClaimPanel();

    public static ClaimInterstitialSection Create(Transform parent)
    {
        var (root, _, information) = InterstitialSectionLayout.Shell(parent, "ClaimInterstitialSection");
        var (title, subtitle) = InterstitialSectionLayout.Texts(information);
        // The count must match the buttons added below, since it sets the band's height: two
        // button heights plus one gap of 12.
        var buttons = InterstitialSectionLayout.Buttons(information, 2);
        var claim = ViewKit.FixedButton(buttons, "ClaimButton", primary: true, "interstitial_alert.claim");
        var share = ViewKit.FixedButton(buttons, "ShareButton", primary: false, "interstitial_alert.share");
        return root.AddComponent<ClaimInterstitialSection>(s =>
        {
            s.TitleLabel = title;
            s.SubtitleLabel = subtitle;
            s.ShareButton = share;
            s.ClaimButton = claim;
        });
    }
}
