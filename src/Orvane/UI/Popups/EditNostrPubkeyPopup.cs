/*
 * Connects the shared field popup to the Nostr key controller: Setup binds the key, placeholder
 * and error, and the two overrides send typing and submitting back.
 */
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

    /// <summary>
    /// FieldPopup calls this only while the field has focus.
    /// </summary>
    protected override void FieldChanged(string text) => _controller?.PubKeyFieldChanged(text);

    /// <summary>
    /// The result is dropped: if another job runs, the popup simply stays open.
    /// </summary>
    protected override void Submit() => _controller?.SubmitPubkey();

    public static EditNostrPubkeyPopup Create(Transform parent) =>
        Create<EditNostrPubkeyPopup>(parent, "EditNostrPubkeyPopup", "edit_nostr_npub_popup.title", "edit_nostr_npub_popup.submit", "edit_nostr_npub_popup.cancel");
}
