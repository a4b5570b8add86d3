/*
 * Lays out the privacy question and passes its taps to a PrivacyController. Create builds the
 * texts, the link and the two buttons; Setup then copies the controller's texts into the labels
 * and attaches the listeners. Whether an answer was already taken is decided by the controller's
 * Answered flag, not by state kept here.
 */
using Engine;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>
/// The privacy question: what the advertising identifier is used for, the privacy page, and Agree
/// or Disagree. After the first answer both buttons stop taking taps.
/// </summary>
public sealed class PrivacyPolicySection : Behaviour
{
    private PrivacyController? _controller;

    public Label? PrivacyLabel1 { get; set; }

    public Label? PrivacyUrl { get; set; }

    public Label? PrivacyLabel2 { get; set; }

    public Button? PrivacyLinkButton { get; set; }

    public Button? AgreeButton { get; set; }

    public Button? DisagreeButton { get; set; }

    public void Setup(PrivacyController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // From here on the labels and buttons must be set, as Create does; a section assembled by
        // hand without them throws.
        PrivacyLabel1!.Text = controller.PrivacyLabelText1;
        PrivacyUrl!.Text = controller.PrivacyUrl;
        PrivacyLabel2!.Text = controller.PrivacyLabelText2;
        PrivacyLinkButton!.OnClick.AddListener(() => _controller.OnPrivacyPolicyClick());
        // Listeners are added and not replaced, so Setup belongs to a section once.
        AgreeButton!.OnClick.AddListener(() => Answer(true));
        DisagreeButton!.OnClick.AddListener(() => Answer(false));
    }

    private void Answer(bool agree)
    {
        // Covers a tap that comes before Setup as well as one after the first answer.
        if (_controller is null || _controller.Answered)
            return;
        // The controller sets Answered and then raises its completion event inside this call, so
        // subscribers run while the buttons are still enabled; a tap in that time is stopped by
        // the check above.
        if (agree)
            _controller.OnAgreeClick();
        else
            _controller.OnDisagreeClick();
        AgreeButton!.Interactable = false;
        DisagreeButton!.Interactable = false;
    }

    public static PrivacyPolicySection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "PrivacyPolicySection", 16).GameObject;
        var texts = ViewKit.Stack(root.Transform, "Texts", 8);
        ViewKit.FixedText(texts, "Title", TextRole.Title, Swatch.White, "privacy_panel.title");
        var label1 = ViewKit.Text(texts, "PrivacyLabel1", TextRole.Body, Swatch.White);
        // Created with no text because Setup writes the address from the controller.
        var link = LoadingLayout.Link(texts, "PrivacyUrl", "", out var url);
        // Link makes a Body-sized label, so the size is lowered here, after creation.
        url.FontSize = ViewKit.FontSize(TextRole.Caption);
        var label2 = ViewKit.Text(texts, "PrivacyLabel2", TextRole.Caption, ViewKit.SecondaryText);
        var buttons = ViewKit.Stack(root.Transform, "Buttons", 12);
        var agree = ViewKit.FixedButton(buttons, "AgreeButton", primary: true, "privacy_panel.agree");
        var disagree = ViewKit.FixedButton(buttons, "DisagreeButton", primary: false, "privacy_panel.disagree");
        return root.AddComponent<PrivacyPolicySection>(s =>
        {
            s.PrivacyLabel1 = label1;
            s.PrivacyUrl = url;
            s.PrivacyLabel2 = label2;
            s.PrivacyLinkButton = link;
            s.AgreeButton = agree;
            s.DisagreeButton = disagree;
        });
    }
}
