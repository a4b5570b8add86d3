using Orvane.Core;
using Orvane.Identities;
using Orvane.Localization;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// Edits the player's Nostr public key: checked as it is typed (it must start with "npub"), then
/// stored through the Nostr service as the job "edit_nostr_pubkey". A refusal shows the server's
/// message under the field until the next edit; a stored key closes the popup. Main thread only.
/// </summary>
public sealed class EditNostrPubkeyPopupController : PopupBaseController
{
    public const string JobId = "edit_nostr_pubkey";

    private readonly Variable<string> _publicKey = new("");
    private readonly Variable<string> _placeholder = new("");
    private readonly Variable<string> _publicKeyError = new("");
    private readonly JobRunner _jobRunner;
    private readonly NostrService _nostrService;

    public EditNostrPubkeyPopupController(IPopupContainer popupContainer, JobRunner jobRunner, NostrService nostrService)
        : base(popupContainer)
    {
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _nostrService = nostrService ?? throw new ArgumentNullException(nameof(nostrService));
    }

    public IObservable<string> PublicKey => _publicKey;
    public IObservable<string> Placeholder => _placeholder;
    public IObservable<string> PublicKeyError => _publicKeyError;

    public void PubKeyFieldChanged(string text)
    {
        _publicKey.Value = text ?? "";
        _publicKeyError.Value = ValidatePubkey(text);
    }

    /// <summary>Stores the key as the job "edit_nostr_pubkey"; false when another job runs (nothing is sent).</summary>
    public bool SubmitPubkey() => _jobRunner.Run(JobId, async () =>
    {
        var (ok, message) = await _nostrService.EditNostrPubkey(_publicKey.Value);
        if (ok)
            ClosePopup();
        else
            _publicKeyError.Value = message;
    });

    /// <summary>The text of the first rule the key breaks, or "" when it may be sent.</summary>
    public static string ValidatePubkey(string? pubkey)
    {
        if (string.IsNullOrEmpty(pubkey))
            return OrvaneStrings.Main.ForKey("edit_nostr_npub_popup.npub_is_empty");
        return pubkey.StartsWith("npub", StringComparison.Ordinal) ? "" : OrvaneStrings.Main.ForKey("edit_nostr_npub_popup.starts_npub");
    }
}
