/*
 * Builds the create-account block in code and connects it to its controller. Create lays out the
 * buttons and texts and stores references to them on the component; Setup must follow, as it fills
 * in the texts, decides which optional buttons show and attaches the click listeners. A tap then
 * passes through a small forwarding method to the controller, which does the actual work.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Localization;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.CreateAccount;

using Orvane.Reactive;

/// <summary>
/// The create-account choices: Google, Twitter, Apple (hidden in this build), contact support (for
/// a player who must sign in), cancel, the privacy text with its link and the prize-draw legal line.
/// </summary>
public sealed class CreateAccountSection : Behaviour
{
    /// <summary>
    /// Null until Setup; the forwarding methods use ?. and so do nothing before then.
    /// </summary>
    private CreateAccountPanelController? _controller;

    /// <summary>
    /// Apple and support are held as game objects because Setup switches them on or off as a whole;
    /// their Button component is looked up when the listeners are attached.
    /// </summary>
    public GameObject? AppleButton { get; set; }
    public GameObject? SupportButton { get; set; }
    public Button? GoogleButton { get; set; }
    public Button? TwitterButton { get; set; }
    public Button? CancelButton { get; set; }
    public Button? PrivacyButton { get; set; }
    public Label? PrivacyText { get; set; }
    public Label? LegalText { get; set; }

    /// <summary>
    /// Call it once per view, after the references are set: listeners are added without removing
    /// earlier ones, so a second call would make one tap run its handler twice.
    /// </summary>
    public void Setup(CreateAccountPanelController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        PrivacyText!.Text = OrvaneStrings.PrivacyText(controller.GameName);
        LegalText!.Text = OrvaneStrings.PrizeLegalText();
        AppleButton!.SetActive(controller.AllowAppleSignIn);
        // Support follows a live stream, so it can appear or vanish while the section is open,
        // whereas the Apple button is decided once above. The subscription is held by this
        // object's group.
        controller.ShowAnonSupport.SubscribeToActive(SupportButton!).AddTo(group);
        GoogleButton!.OnClick.AddListener(OnLinkWithGoogleClick);
        TwitterButton!.OnClick.AddListener(OnLinkWithTwitterClick);
        AppleButton.GetComponent<Button>()!.OnClick.AddListener(OnLinkWithAppleClick);
        SupportButton!.GetComponent<Button>()!.OnClick.AddListener(ContactSupportClick);
        CancelButton!.OnClick.AddListener(CancelClick);
        PrivacyButton!.OnClick.AddListener(PrivacyPolicyClick);
    }

    public void OnLinkWithGoogleClick() => _controller?.OnLinkWithGoogleClick();

    public void OnLinkWithAppleClick() => _controller?.OnLinkWithAppleClick();

    public void OnLinkWithTwitterClick() => _controller?.OnLinkWithTwitterClick();

    public void ContactSupportClick() => _controller?.ContactSupportClick();

    public void CancelClick() => _controller?.CreateAccountCancelClick();

    public void PrivacyPolicyClick() => _controller?.OnPrivacyPolicyClick();

    public static CreateAccountSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "CreateAccountSection", 24).GameObject;
        ViewKit.FixedText(root.Transform, "Title", TextRole.Title, Swatch.White, "create_account_panel.title");
        var buttons = ViewKit.Stack(root.Transform, "Buttons", 12);
        var apple = ViewKit.FixedButton(buttons, "AppleButton", primary: false, "sign_in_panel.apple");
        var google = ViewKit.FixedButton(buttons, "GoogleButton", primary: true, "sign_in_panel.google");
        var twitter = ViewKit.FixedButton(buttons, "TwitterButton", primary: false, "sign_in_panel.twitter");
        var support = ViewKit.FixedButton(buttons, "SupportButton", primary: false, "create_account_panel.contact_support");
        var cancel = ViewKit.FixedButton(buttons, "CancelButton", primary: false, "create_account_panel.cancel");
        var texts = ViewKit.Stack(root.Transform, "Texts", 8);
        // The image is fully transparent, so the privacy block looks like plain text although the
        // whole stack is a button.
        var privacy = ViewKit.Stack(texts, "PrivacyButton", 0).GameObject.With<Image>(i => i.Color = Color.Clear);
        var privacyButton = privacy.AddComponent<Button>();
        // Created without a text key, like the legal label below, because Setup supplies the
        // wording; the privacy text needs the game name from the controller.
        var privacyText = ViewKit.Text(privacy.Transform, "PrivacyText", TextRole.Caption, ViewKit.SecondaryText);
        var legal = ViewKit.Text(texts, "LegalText", TextRole.Small, ViewKit.SecondaryText);
        // Setup dereferences these references without null checks, so a template built elsewhere
        // must assign all eight too.
        return root.AddComponent<CreateAccountSection>(s =>
        {
            s.AppleButton = apple.GameObject;
            s.GoogleButton = google;
            s.TwitterButton = twitter;
            s.SupportButton = support.GameObject;
            s.CancelButton = cancel;
            s.PrivacyButton = privacyButton;
            s.PrivacyText = privacyText;
            s.LegalText = legal;
        });
    }
}
