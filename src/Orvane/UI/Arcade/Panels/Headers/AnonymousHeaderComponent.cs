/*
 * Invites a player to sign in, with a slogan on the left and a button shape on the right of a
 * header bar. Create builds the layout and sends taps on the root to the view; Setup then supplies
 * the controller, the localized texts and the fader. A tap runs through OnSignInButtonTapped to
 * the controller's sign-in trigger, provided the canvas group lets it through.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of an <see cref="AnonymousHeaderComponentController"/>: the slogan and a sign-in button.
/// Its own alpha group takes taps only while the controller is interactable.
/// </summary>
public sealed class AnonymousHeaderComponent : Behaviour
{
    public const string SloganKey = "panel_header.anon_slogan";
    public const string SignInKey = "panel_header.sign_in";
    public const float SignInHeight = ViewKit.TouchTarget;

    private AnonymousHeaderComponentController? _controller;

    public Label? AnonSloganLabel { get; set; }
    public Label? SignInLabel { get; set; }

    public void Setup(AnonymousHeaderComponentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _controller = controller;
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        var group = this.GetOrCreateRxBehaviour().Group;
        if (AnonSloganLabel is { } slogan)
            slogan.Text = OrvaneStrings.Main.ForKey(SloganKey);
        if (SignInLabel is { } signIn)
            signIn.Text = OrvaneStrings.Main.ForKey(SignInKey);
        // Create already adds a canvas group, which is reused here; one is added only for an
        // object built without it.
        var canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        controller.IsInteractable.Subscribe(interactable =>
        {
            // The subscription can still deliver a value after the canvas group is destroyed, and
            // that value is ignored.
            if (canvasGroup.IsDestroyed)
                return;
            canvasGroup.Interactable = interactable;
            // With both flags off the bar neither reacts to taps nor stops them from reaching what
            // lies behind it.
            canvasGroup.BlocksRaycasts = interactable;
        }).AddTo(group);
    }

    /// <summary>
    /// A tap before Setup does nothing, as there is no controller yet.
    /// </summary>
    public void OnSignInButtonTapped() => _controller?.SignInPlayer();

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high); a tap anywhere on it signs in.</summary>
    public static AnonymousHeaderComponent Create(Transform parent)
    {
        // The image is invisible but gives the root a surface that receives taps, which makes the
        // whole bar one button.
        var root = parent.Child("AnonymousHeaderComponent").With<CanvasGroup>().With<Image>(i => i.Color = Color.Clear).With<Button>();
        root.RectTransform.Stretch();
        var slogan = ViewKit.Text(root.Transform, "AnonSlogan", TextRole.Caption, Swatch.White, TextAnchor.MiddleLeft);
        slogan.LineSpacing = 1f;
        // The right inset of 140 is the button's 16 margin, its 112 width and a 12 gap, so the
        // slogan ends before the button. Change it together with the size and offset given to the
        // sign-in shape below.
        slogan.RectTransform.Stretch(left: 16, right: 16 + 112 + 12);
        var signIn = root.Transform.Child("SignInButton").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            // A radius of half the height gives fully rounded ends.
            i.CornerRadius = SignInHeight / 2f;
            // This shape is only drawn and has no button of its own; taps pass to the root's
            // image.
            i.RaycastTarget = false;
        });
        // Anchored to the middle of the right edge and moved 16 inwards.
        signIn.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(112, SignInHeight), new Vector2(-16, 0));
        var label = ViewKit.Text(signIn.Transform, "Label", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        label.LineSpacing = 1f;
        // A sign-in text wider than the shape runs past its sides instead of wrapping to a second
        // line.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Stretch();
        var view = root.AddComponent<AnonymousHeaderComponent>(c =>
        {
            c.AnonSloganLabel = slogan;
            c.SignInLabel = label;
        });
        root.GetComponent<Button>()!.OnClick.AddListener(view.OnSignInButtonTapped);
        return view;
    }
}
