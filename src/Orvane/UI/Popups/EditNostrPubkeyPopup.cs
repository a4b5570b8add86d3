using Engine;
using Orvane.Core;

namespace Orvane.UI.Popups;

/// <summary>The view of an <see cref="EditNostrPubkeyPopupController"/>.</summary>
public sealed class EditNostrPubkeyPopup : FieldPopup
{
    private EditNostrPubkeyPopupController? _controller;

    public override void Setup(PopupBaseController controller)
    {
        base.Setup(controller);
        if (controller is not EditNostrPubkeyPopupController nostr)
        {
            TLog.Error("Invalid popup controller type");
            return;
        }
        _controller = nostr;
        Bind(nostr.PublicKey, nostr.Placeholder, nostr.PublicKeyError);
    }

    protected override void FieldChanged(string text) => _controller?.PubKeyFieldChanged(text);

    protected override void Submit() => _controller?.SubmitPubkey();

    public static EditNostrPubkeyPopup Create(Transform parent)
    {
        var card = Build(parent, "EditNostrPubkeyPopup", "edit_nostr_npub_popup.title", "edit_nostr_npub_popup.submit", "edit_nostr_npub_popup.cancel",
            out var field, out var placeholder, out var error, out var submit, out var submitText, out var cancel, out _);
        return card.GameObject.AddComponent<EditNostrPubkeyPopup>(p =>
        {
            p.PopupTransform = card;
            p.InputField = field;
            p.PlaceholderLabel = placeholder;
            p.ErrorLabel = error;
            p.SubmitButton = submit;
            p.SubmitButtonText = submitText;
            p.CancelButton = cancel;
        });
    }
}
