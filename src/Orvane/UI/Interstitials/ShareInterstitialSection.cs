/*
 * Shows the share card and forwards its button to a ShareInterstitialController. Create builds the
 * views and assigns them, Setup stores the controller and fills in the texts, and Start and
 * OnDestroy attach and detach the tap handler. A tap before Setup is ignored, since the controller
 * is still null.
 */
using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Interstitials;

/// <summary>The share card after a cash-out: the amount, a congratulation and Share.</summary>
public sealed class ShareInterstitialSection : Behaviour
{
    private ShareInterstitialController? _controller;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Button? ShareButton { get; set; }

    public void Setup(ShareInterstitialController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        GetComponent<InterstitialSectionBehaviour>()?.Setup(controller, controller.Metadata);
        // Title and subtitle are copied once from the metadata, with no subscription, so a later
        // change to them shows only after another Setup.
        InterstitialSectionLayout.SetText(TitleLabel, controller.Metadata.Title);
        InterstitialSectionLayout.SetText(SubtitleLabel, controller.Metadata.Subtitle);
    }

    protected override void Start() => ShareButton?.OnClick.AddListener(OnShare);

    protected override void OnDestroy() => ShareButton?.OnClick.RemoveListener(OnShare);

    private void OnShare()
    {
        // The tap position is derived from the button itself and travels through the controller to
        // the screenshot capture.
        if (ShareButton is { } button)
            _controller?.ShareScreenshot(InterstitialSectionLayout.TapPosition(button));
    }

    public static ShareInterstitialSection Create(Transform parent)
    {
        var (root, _, information) = InterstitialSectionLayout.Shell(parent, "ShareInterstitialSection");
        var (title, subtitle) = InterstitialSectionLayout.Texts(information);
        // The button gets its text key here, which is why Setup writes only the title and
        // subtitle.
        var share = ViewKit.FixedButton(InterstitialSectionLayout.Buttons(information, 1), "ShareButton", primary: true, "interstitial_alert.share");
        return root.AddComponent<ShareInterstitialSection>(s =>
        {
            s.TitleLabel = title;
            s.SubtitleLabel = subtitle;
            s.ShareButton = share;
        });
    }
}
