/*
 * Shows the title, description and one or two buttons of an alert controller and passes the taps
 * back to it. Create builds the card and hands its parts to the component; Setup then ties the
 * controller's texts to those parts, with each subscription held in the popup's RxBehaviour group.
 * Start and OnDestroy add and remove the click listeners, which reach the controller through the
 * field that Setup fills.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Reactive;
using Orvane.UI.Widgets;

namespace Orvane.UI.Popups;

/// <summary>The view of a <see cref="CommonAlertPopupController"/>: title, description, and the primary button above the optional secondary one.</summary>
public sealed class CommonAlertPopup : PopupBase
{
    /// <summary>
    /// Null until Setup accepts a controller; a tap before that does nothing.
    /// </summary>
    private CommonAlertPopupController? _controller;

    /// <summary>
    /// Create fills these parts. Each may be null, and Setup then leaves out the bindings that need
    /// it.
    /// </summary>
    public Label? TitleLabel { get; set; }
    public Label? DescriptionLabel { get; set; }
    public Button? PrimaryButton { get; set; }
    public Label? PrimaryTitleLabel { get; set; }
    public Button? SecondaryButton { get; set; }
    public Label? SecondaryTitleLabel { get; set; }

    public override void Setup(PopupBaseController controller)
    {
        // Comes first because the bindings below use RxBehaviour without a null check, so it must
        // exist by the time this returns.
        base.Setup(controller);
        // A controller of another type is logged and bound to nothing, so the labels keep their
        // texts and the buttons stay without effect.
        if (controller is not CommonAlertPopupController alert)
        {
            TLog.Error("Invalid popup controller type");
            return;
        }
        _controller = alert;
        var group = RxBehaviour!.Group;
        if (TitleLabel is { } title)
            alert.Title.SubscribeToTextLabel(title).AddTo(group);
        if (DescriptionLabel is { } description)
        {
            alert.Description.SubscribeToTextLabel(description).AddTo(group);
            // an empty description takes no room between the title and the buttons
            alert.Description.Subscribe(text => SetActive(description, !string.IsNullOrEmpty(text))).AddTo(group);
        }
        if (PrimaryTitleLabel is { } primary)
            alert.PrimaryButtonTitle.SubscribeToTextLabel(primary).AddTo(group);
        if (SecondaryTitleLabel is { } secondary)
            alert.SecondaryButtonTitle.SubscribeToTextLabel(secondary).AddTo(group);
        // Bound apart from the caption, so the button is hidden even if it has no label: "" hides
        // it, "Cancel" shows it.
        if (SecondaryButton is { } secondaryButton)
            alert.SecondaryButtonTitle.Subscribe(text => SetActive(secondaryButton, !string.IsNullOrEmpty(text))).AddTo(group);
    }

    protected override void Start()
    {
        // Named methods rather than lambdas, so that OnDestroy can remove the very same listeners.
        PrimaryButton?.OnClick.AddListener(OnPrimaryClick);
        SecondaryButton?.OnClick.AddListener(OnSecondaryClick);
    }

    protected override void OnDestroy()
    {
        PrimaryButton?.OnClick.RemoveListener(OnPrimaryClick);
        SecondaryButton?.OnClick.RemoveListener(OnSecondaryClick);
    }

    private void OnPrimaryClick() => _controller?.PrimaryButtonTapped();

    private void OnSecondaryClick() => _controller?.SecondaryButtonTapped();

    private static void SetActive(Component component, bool active)
    {
        // A text that arrives after the component was destroyed is dropped here instead of
        // touching its GameObject.
        if (!component.IsDestroyed)
            component.GameObject.SetActive(active);
    }

    /// <summary>The template: a surface card centred in <paramref name="parent"/>.</summary>
    public static CommonAlertPopup Create(Transform parent)
    {
        var card = ViewKit.Card(parent, "CommonAlertPopup", InterfaceConstants.PopupWidth, 24);
        var texts = ViewKit.Stack(card, "Texts", 8);
        texts.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.MainBody);
        var title = ViewKit.Text(texts, "Title", TextRole.Title, Swatch.White);
        var description = ViewKit.Text(texts, "Description", TextRole.Body, Swatch.White);
        var buttons = ViewKit.Stack(card, "Buttons", 12);
        // Both captions are left unset here; their texts come from the controller in Setup.
        var primary = ViewKit.Button(buttons, "PrimaryButton", primary: true, out var primaryTitle);
        primary.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        var secondary = ViewKit.Button(buttons, "SecondaryButton", primary: false, out var secondaryTitle);
        secondary.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        return card.GameObject.AddComponent<CommonAlertPopup>(p =>
        {
            p.PopupTransform = card;
            p.TitleLabel = title;
            p.DescriptionLabel = description;
            p.PrimaryButton = primary;
            p.PrimaryTitleLabel = primaryTitle;
            p.SecondaryButton = secondary;
            p.SecondaryTitleLabel = secondaryTitle;
        });
    }
}
