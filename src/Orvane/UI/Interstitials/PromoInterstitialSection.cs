/*
 * Shows a promotion's four texts and passes taps on its one button to the controller. Create
 * builds the labels and the button and stores them on the component; Setup then attaches the
 * controller and writes the texts from its metadata. The texts are written once, so later changes
 * to the metadata would not appear.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Widgets;
using Orvane.UI.Wizards;

namespace Orvane.UI.Interstitials;

/// <summary>The promotion card: a header line, the promoted game's title and offer, and its play or download button.</summary>
public sealed class PromoInterstitialSection : Behaviour
{
    /// <summary>
    /// Null until Setup, and a tap before then does nothing.
    /// </summary>
    private PromoInterstitialController? _controller;

    public Label? HeaderLabel { get; set; }
    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Label? ButtonLabel { get; set; }
    public Button? Button { get; set; }

    public void Setup(PromoInterstitialController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // The shared section behaviour is optional: without one on this object the card still gets
        // its texts.
        GetComponent<InterstitialSectionBehaviour>()?.Setup(controller, controller.Metadata);
        InterstitialSectionLayout.SetText(HeaderLabel, controller.Metadata.Header);
        InterstitialSectionLayout.SetText(TitleLabel, controller.Metadata.Title);
        InterstitialSectionLayout.SetText(SubtitleLabel, controller.Metadata.Subtitle);
        InterstitialSectionLayout.SetText(ButtonLabel, controller.Metadata.ButtonLabel);
    }

    /// <summary>
    /// Registers the same method that OnDestroy removes, so the removal finds this listener.
    /// </summary>
    protected override void Start() => Button?.OnClick.AddListener(OnButton);

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnButton);

    private void OnButton() => _controller?.PerformButtonAction();

    public static PromoInterstitialSection Create(Transform parent)
    {
        var (root, _, information) = InterstitialSectionLayout.Shell(parent, "PromoInterstitialSection");
        var header = ViewKit.Text(QuiboPageLayout.Band(information, "HeaderBand", InterstitialSectionLayout.BurstTop - 48f, 32f).Transform, "Header",
            TextRole.Heading, Swatch.LightBlue, TextAnchor.MiddleCenter);
        header.RectTransform.Stretch();
        var (title, subtitle) = InterstitialSectionLayout.Texts(information);
        var button = ViewKit.Button(InterstitialSectionLayout.Buttons(information, 1), "Button", primary: true, out var label);
        // The initializer hands over every label and the button; Setup and the listener code rely
        // on these references and tolerate a missing button.
        return root.AddComponent<PromoInterstitialSection>(s =>
        {
            s.HeaderLabel = header;
            s.TitleLabel = title;
            s.SubtitleLabel = subtitle;
            s.ButtonLabel = label;
            s.Button = button;
        });
    }
}
