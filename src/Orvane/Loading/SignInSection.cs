/*
 * Builds the sign-in choices and wires them to a SignInController. Create makes the views and
 * stores references to them on the component; Setup must follow, since it fills in the texts, sets
 * which buttons show and attaches the click handlers. Clicks end in the controller, which does the
 * signing in; this class holds no sign-in state of its own.
 */
using Engine;
using Engine.UI;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>
/// The sign-in choices: Google, Twitter, Apple (hidden here), Skip for now (where the boot
/// configuration allows an anonymous account), the privacy text with its link, and the prize-draw legal line.
/// </summary>
public sealed class SignInSection : Behaviour
{
    private SignInController? _controller;

    public GameObject? AppleButton { get; set; }

    public GameObject? SkipButton { get; set; }

    public Button? GoogleButton { get; set; }

    public Button? TwitterButton { get; set; }

    public Button? PrivacyButton { get; set; }

    public Label? PrivacyText { get; set; }

    public Label? LegalText { get; set; }

    public void Setup(SignInController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        PrivacyText!.Text = OrvaneStrings.PrivacyText(controller.GameName);
        LegalText!.Text = OrvaneStrings.PrizeLegalText();
        AppleButton!.SetActive(controller.AllowAppleSignIn);
        var skip = SkipButton!;
        // Skip follows a value that may change while the section is shown, whereas the Apple
        // button is set once above. The destroyed check covers a change that arrives after the
        // button is gone.
        controller.AllowSkipSignIn.Subscribe(allowed =>
        {
            if (!skip.IsDestroyed)
                skip.SetActive(allowed);
        }).AddTo(group);
        AppleButton.GetComponent<Button>()!.OnClick.AddListener(controller.OnSignInWithAppleClick);
        GoogleButton!.OnClick.AddListener(controller.OnSignInWithGoogleClick);
        TwitterButton!.OnClick.AddListener(controller.OnSignInWithTwitterClick);
        skip.GetComponent<Button>()!.OnClick.AddListener(SkipForNowClick);
        PrivacyButton!.OnClick.AddListener(PrivacyPolicyClick);
    }

    public void SkipForNowClick() => _controller?.OnSignInAnonymousClick();

    public void PrivacyPolicyClick() => _controller?.OnPrivacyPolicyClick();

    public static SignInSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "SignInSection", 24).GameObject;
        ViewKit.FixedText(root.Transform, "Title", TextRole.Title, Swatch.White, "sign_in_panel.title");
        var buttons = ViewKit.Stack(root.Transform, "Buttons", 12);
        var apple = ViewKit.FixedButton(buttons, "AppleButton", primary: false, "sign_in_panel.apple");
        var google = ViewKit.FixedButton(buttons, "GoogleButton", primary: true, "sign_in_panel.google");
        var twitter = ViewKit.FixedButton(buttons, "TwitterButton", primary: false, "sign_in_panel.twitter");
        var skip = ViewKit.FixedButton(buttons, "SkipButton", primary: false, "sign_in_panel.skip");
        var texts = ViewKit.Stack(root.Transform, "Texts", 8);
        // The whole privacy text is the button, not only the coloured link inside it. Its
        // background image is clear, so just the text is seen.
        var privacy = ViewKit.Stack(texts, "PrivacyButton", 0).GameObject.With<Image>(i => i.Color = Engine.Mathematics.Color.Clear);
        var privacyButton = privacy.AddComponent<Button>();
        var privacyText = ViewKit.Text(privacy.Transform, "PrivacyText", TextRole.Caption, ViewKit.SecondaryText);
        var legal = ViewKit.Text(texts, "LegalText", TextRole.Small, ViewKit.SecondaryText);
        // Setup uses these references without null checks, so a view added to Setup must also be
        // assigned here, or Setup throws.
        return root.AddComponent<SignInSection>(s =>
        {
            s.AppleButton = apple.GameObject;
            s.GoogleButton = google;
            s.TwitterButton = twitter;
            s.SkipButton = skip.GameObject;
            s.PrivacyButton = privacyButton;
            s.PrivacyText = privacyText;
            s.LegalText = legal;
        });
    }
}
