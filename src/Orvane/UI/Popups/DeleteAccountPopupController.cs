using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Platform.Auth;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// Deletes the player's account: the player types the confirmation word, confirms a fresh sign-in
/// with the account's provider, and the job "reauthenticate_and_delete_vantor_account" signs in
/// again and deletes the account. A deletion ends in a popup whose only button quits the game, so
/// the next start begins without the account. Failures show an error popup; none reaches the
/// fatal-error alert. Main thread only.
/// </summary>
public sealed class DeleteAccountPopupController : PopupBaseController
{
    public const string JobId = "reauthenticate_and_delete_vantor_account";
    public const string ConfirmationKey = "delete_account_popup.delete_confirmation";

    private readonly Variable<string> _confirmationString = new("");
    private readonly PopupsStack _popupsStack;
    private readonly AuthControl _authControl;
    private readonly JobRunner _jobRunner;
    private readonly Action _quit;

    /// <param name="quit">ends the application (the deleted popup's only button)</param>
    public DeleteAccountPopupController(PopupsStack popupsStack, AuthControl authControl, JobRunner jobRunner, Action quit)
        : base(popupsStack)
    {
        _popupsStack = popupsStack;
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _quit = quit ?? throw new ArgumentNullException(nameof(quit));
    }

    public IReadableData<string> ConfirmationString => _confirmationString;

    /// <summary>Whether <paramref name="text"/> is the confirmation word, exactly (case matters).</summary>
    public static bool IsConfirmation(string? text) => string.Equals(text, OrvaneStrings.Main.ForKey(ConfirmationKey), StringComparison.Ordinal);

    public void ConfirmationFieldChanged(string text) => _confirmationString.Value = text ?? "";

    /// <summary>Closes this popup and asks for a fresh sign-in with the account's provider before the deletion.</summary>
    public void SubmitAccountForDeletion()
    {
        ClosePopup();
        var provider = _authControl.User.CurrentUserProvider;
        if (provider == SignInProvider.Type.Undefined)
        {
            ShowReauthenticateErrorPopup(Text("delete_account_popup.reauthenticate_error_title"), Text("delete_account_popup.reauthenticate_error_description"));
            OrvaneAnalytics.ReportUnexpectedState("Unexpected state: account deletion without a sign-in provider");
            return;
        }
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(Text("delete_account_popup.reauthenticate_title"), Text("delete_account_popup.reauthenticate_description"),
            Text("delete_account_popup.reauthenticate_agree").Replace("{{currentProvider}}", provider.ToString(), StringComparison.Ordinal),
            () =>
            {
                // a busy runner takes nothing: the prompt stays for another try
                if (ReauthenticatePlayer())
                    alert.ClosePopup();
            },
            Text("delete_account_popup.reauthenticate_cancel"), alert.ClosePopup);
        _popupsStack.OpenPopup(alert);
    }

    /// <summary>Runs the job that signs in again and deletes the account; false when another job runs.</summary>
    public bool ReauthenticatePlayer() => _jobRunner.Run(JobId, async () =>
    {
        try
        {
            await _authControl.ReauthenticateWithCurrentProvider();
            await _authControl.DeleteUser();
            ShowAccountDeletedPopup();
        }
        catch (OperationCanceledException)
        {
            // the player left the provider's sign-in: nothing to say
        }
        catch (AuthException e)
        {
            var readable = AuthControl.FindHumanReadableError(e);
            ShowReauthenticateErrorPopup(Text("delete_account_popup.reauthenticate_error_title"),
                readable.Length > 0 ? readable : Text("delete_account_popup.reauthenticate_failed"));
            if (readable.Length > 0)
                OrvaneAnalytics.LogException(e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ShowReauthenticateErrorPopup(Text("delete_account_popup.reauthenticate_error_title"), Text("delete_account_popup.reauthenticate_failed"));
            OrvaneAnalytics.LogException(e);
        }
    });

    public void ShowReauthenticateErrorPopup(string title, string description)
    {
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(title, description, Text("delete_account_popup.ok"), alert.ClosePopup, "", null);
        _popupsStack.OpenPopup(alert);
    }

    /// <summary>The last popup of a deletion: its only button quits, and the back key leaves it where it is.</summary>
    public void ShowAccountDeletedPopup()
    {
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(Text("delete_account_popup.delete_success_title"), Text("delete_account_popup.delete_success_description"),
            Text("delete_account_popup.close_game"), () =>
            {
                alert.ClosePopup();
                _quit();
            }, "", null);
        alert.SwallowBack();
        _popupsStack.OpenPopup(alert);
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);
}
