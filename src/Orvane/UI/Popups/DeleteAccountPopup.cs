/*
 * Lets the player type a confirmation word and enables the delete button only while the controller
 * accepts it. Typing goes from the field to the controller's ConfirmationString, whose
 * subscription in Setup switches the button. Create builds the card with its localised texts,
 * Setup attaches the controller, and Start and OnDestroy add and remove the listeners. The
 * deletion itself is run by the controller.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Widgets;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DeleteAccountPopupController"/>: the instructions, the confirmation field and the delete button, enabled by the exact word.</summary>
public sealed class DeleteAccountPopup : PopupBase
{
    private DeleteAccountPopupController? _controller;

    public Label? InstructionsLabel1 { get; set; }
    public Label? InstructionsLabel2 { get; set; }
    public InputField? ConfirmationInputField { get; set; }
    public Button? CancelButton { get; set; }
    public Button? DeleteAccountButton { get; set; }
    public Label? DeleteAccountButtonText { get; set; }

    public override void Setup(PopupBaseController controller)
    {
        base.Setup(controller);
        if (controller is not DeleteAccountPopupController delete)
        {
            TLog.Error("Invalid popup controller type");
            return;
        }
        _controller = delete;
        var group = RxBehaviour!.Group;
        // The field is filled once from the controller's value and not subscribed to it; later
        // text flows only from the field to the controller. Writing without notifying keeps this
        // from counting as an edit.
        if (ConfirmationInputField is { } field)
            field.SetTextWithoutNotify(delete.ConfirmationString.Value);
        // Needs both the button and its caption, as SetSubmitEnabled takes the two together. If
        // the word were "DELETE", typing "DELET" or "delete" would leave the button disabled.
        if (DeleteAccountButton is { } button && DeleteAccountButtonText is { } caption)
            delete.ConfirmationString.Subscribe(text => ViewKit.SetSubmitEnabled(button, caption, DeleteAccountPopupController.IsConfirmation(text))).AddTo(group);
    }

    protected override void Start()
    {
        ConfirmationInputField?.OnValueChanged.AddListener(OnFieldChanged);
        CancelButton?.OnClick.AddListener(OnCancel);
        DeleteAccountButton?.OnClick.AddListener(OnDelete);
    }

    protected override void OnDestroy()
    {
        ConfirmationInputField?.OnValueChanged.RemoveListener(OnFieldChanged);
        CancelButton?.OnClick.RemoveListener(OnCancel);
        DeleteAccountButton?.OnClick.RemoveListener(OnDelete);
    }

    private void OnFieldChanged(string text)
    {
        // Only a focused field is being typed in; a change made while it has no focus is not
        // forwarded.
        if (ConfirmationInputField is { IsFocused: true })
            _controller?.ConfirmationFieldChanged(text);
    }

    private void OnCancel() => _controller?.ClosePopup();

    /// <summary>
    /// Deletes nothing yet: the controller closes this popup and opens a prompt for a fresh
    /// sign-in, or an error popup when the provider is undefined.
    /// </summary>
    private void OnDelete() => _controller?.SubmitAccountForDeletion();

    public static DeleteAccountPopup Create(Transform parent)
    {
        var card = ViewKit.Card(parent, "DeleteAccountPopup", InterfaceConstants.PopupWidth, 24);
        var texts = ViewKit.Stack(card, "Texts", 8);
        texts.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.MainBody);
        ViewKit.FixedText(texts, "Title", TextRole.Title, Swatch.White, "delete_account_popup.title");
        // The instructions are looked up once, while the card is built; Setup does not refresh
        // them.
        var first = ViewKit.Text(texts, "InstructionsLabel1", TextRole.Body, Swatch.White, text: OrvaneStrings.Main.ForKey("delete_account_popup.instructions1"));
        // The word shown comes from the same key that IsConfirmation compares with, so the player
        // is told the word that is accepted. Changing one key without the other would break that.
        var second = ViewKit.Text(texts, "InstructionsLabel2", TextRole.Body, Swatch.White, text: OrvaneStrings.Main.ForKey("delete_account_popup.instructions2")
            .Replace("{{confirmationWord}}", OrvaneStrings.Main.ForKey(DeleteAccountPopupController.ConfirmationKey), StringComparison.Ordinal));
        var field = ViewKit.TextField(card, "ConfirmationInputField", out _);
        var buttons = ViewKit.Stack(card, "Buttons", 12);
        // The caption is kept, unlike the cancel button's, because Setup needs it to enable and
        // disable the button.
        var delete = ViewKit.Button(buttons, "DeleteAccountButton", primary: true, out var deleteText);
        deleteText.Text = OrvaneStrings.Main.ForKey("delete_account_popup.delete");
        delete.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        var cancel = ViewKit.FixedButton(buttons, "CancelButton", primary: false, "delete_account_popup.cancel");
        cancel.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        return card.GameObject.AddComponent<DeleteAccountPopup>(p =>
        {
            p.PopupTransform = card;
            p.InstructionsLabel1 = first;
            p.InstructionsLabel2 = second;
            p.ConfirmationInputField = field;
            p.CancelButton = cancel;
            p.DeleteAccountButton = delete;
            p.DeleteAccountButtonText = deleteText;
        });
    }
}
