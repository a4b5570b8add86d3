/*
 * Binds the purchase card's labels, buttons and fader to a PurchaseInterstitialController and
 * sends taps back to it. Create builds the objects and fills in the view properties; Setup then
 * connects those views to the controller, so the properties must be assigned first: a null one is
 * skipped and not looked at again. Start and OnDestroy attach and detach the tap handlers, while
 * Update advances the controller's in-out animation.
 */
using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>The thank-you card after a boost purchase: its texts and two buttons follow the controller's state, swapped while faded out.</summary>
public sealed class PurchaseInterstitialSection : Behaviour
{
    /// <summary>
    /// Null until Setup has run; until then Update and the tap handlers do nothing.
    /// </summary>
    private PurchaseInterstitialController? _controller;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Button? PrimaryButton { get; set; }
    public Label? PrimaryButtonLabel { get; set; }
    public Button? SecondaryButton { get; set; }
    public Label? SecondaryButtonLabel { get; set; }
    public InOutContentsFader? InOutContentsFader { get; set; }

    public void Setup(PurchaseInterstitialController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        GetComponent<InterstitialSectionBehaviour>()?.Setup(controller, controller.Metadata);
        // The subscriptions below all join this one group, so none is kept in a field, and
        // OnDestroy removes only the click listeners. Call Setup once per card, as another call
        // adds subscriptions on top of the earlier ones.
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (TitleLabel is { } title)
            controller.Title.SubscribeToTextLabel(title).AddTo(group);
        if (SubtitleLabel is { } subtitle)
            controller.Subtitle.SubscribeToTextLabel(subtitle).AddTo(group);
        if (PrimaryButtonLabel is { } primary)
            controller.PrimaryButtonLabel.SubscribeToTextLabel(primary).AddTo(group);
        if (SecondaryButtonLabel is { } secondary)
            controller.SecondaryButtonLabel.SubscribeToTextLabel(secondary).AddTo(group);
        controller.InteractableButtons.Subscribe(interactable =>
        {
            // The property is read on each emission, and the pattern rejects null as well as a
            // destroyed button, so a late value does not write to a button that is gone.
            if (PrimaryButton is { IsDestroyed: false } p)
                p.Interactable = interactable;
            if (SecondaryButton is { IsDestroyed: false } s)
                s.Interactable = interactable;
        }).AddTo(group);
        InOutContentsFader?.Setup(controller.InOutContentsFaderController);
    }

    protected override void Start()
    {
        PrimaryButton?.OnClick.AddListener(OnPrimary);
        SecondaryButton?.OnClick.AddListener(OnSecondary);
    }

    protected override void Update() => _controller?.InOutAnimationController.Update(Time.DeltaTime);

    protected override void OnDestroy()
    {
        // A delegate made from the same method and instance compares equal, so this matches the
        // listener added in Start without a stored reference.
        PrimaryButton?.OnClick.RemoveListener(OnPrimary);
        SecondaryButton?.OnClick.RemoveListener(OnSecondary);
    }

    private void OnPrimary()
    {
        if (PrimaryButton is { } button)
            _controller?.PrimaryButtonTapped(InterstitialSectionLayout.TapPosition(button));
    }

    private void OnSecondary()
    {
        if (SecondaryButton is { } button)
            _controller?.SecondaryButtonTapped(InterstitialSectionLayout.TapPosition(button));
    }

    public static PurchaseInterstitialSection Create(Transform parent)
    {
        var (root, _, information) = InterstitialSectionLayout.Shell(parent, "PurchaseInterstitialSection");
        // Texts and buttons go under this extra child, which carries the fader, so the swap can
        // fade them apart from the rest of the shell.
        var contents = information.Child("InOutContents");
        contents.RectTransform.Stretch();
        var fader = contents.AddComponent<InOutContentsFader>();
        var (title, subtitle) = InterstitialSectionLayout.Texts(contents.Transform);
        var buttons = InterstitialSectionLayout.Buttons(contents.Transform, 2);
        var primary = ViewKit.Button(buttons, "PrimaryButton", primary: true, out var primaryLabel);
        var secondary = ViewKit.Button(buttons, "SecondaryButton", primary: false, out var secondaryLabel);
        // Only the views are wired here; the card stays unbound until the caller passes a
        // controller to Setup.
        return root.AddComponent<PurchaseInterstitialSection>(s =>
        {
            s.TitleLabel = title;
            s.SubtitleLabel = subtitle;
            s.PrimaryButton = primary;
            s.PrimaryButtonLabel = primaryLabel;
            s.SecondaryButton = secondary;
            s.SecondaryButtonLabel = secondaryLabel;
            s.InOutContentsFader = fader;
        });
    }
}
