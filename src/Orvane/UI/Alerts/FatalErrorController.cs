using Orvane.Core;
using Orvane.Localization;

namespace Orvane.UI.Alerts;

using Orvane.Reactive;

/// <summary>
/// The last-resort error alert: it names the player, shows the error text and offers only the
/// community link and quitting. Built before every service, so it reads the player's name
/// through the readers it is given, at the moment an error is shown. Once shown it stays until
/// the app ends; a second error replaces the texts and keeps the alert up.
/// </summary>
public sealed class FatalErrorController : AlertControllerBase, IFatalErrorController
{
    private readonly Variable<string> _subtitle = new("");
    private readonly Variable<string> _errorMessage = new("");
    private readonly Func<string?> _playerName;
    private readonly Func<string?> _userId;
    private readonly BundledStrings _strings;

    /// <param name="playerName">the public name of the cloud profile, or null or empty when there is none yet</param>
    /// <param name="userId">the signed-in user's id, or null or empty when nobody is signed in</param>
    /// <param name="strings">the string table; the SDK's main table when none</param>
    public FatalErrorController(Func<string?> playerName, Func<string?> userId, BundledStrings? strings = null)
    {
        _playerName = playerName ?? throw new ArgumentNullException(nameof(playerName));
        _userId = userId ?? throw new ArgumentNullException(nameof(userId));
        _strings = strings ?? OrvaneStrings.Main;
    }

    public IObservable<string> Subtitle => _subtitle;

    public IObservable<string> ErrorMessage => _errorMessage;

    /// <summary>Shows the alert with <paramref name="message"/> verbatim. Never fails, whatever the readers or the views do.</summary>
    public void ShowError(string message)
    {
        // the alert opens first, so a view that fails on a text still leaves it up
        AnimateIn();
        try
        {
            _subtitle.Value = _strings.ForKey("fatal_error_popup.subtitle")
                .Replace("{{playerName}}", PlayerName(), StringComparison.Ordinal);
            _errorMessage.Value = message ?? "";
        }
        catch (Exception e)
        {
            TLog.Error("Could not fill the error alert: " + e.Message);
        }
    }

    /// <summary>Closes the alert. Nothing in the SDK calls it: the alert is the app's terminal state.</summary>
    public void HideError() => AnimateOut();

    public void JoinDiscord() => SupportUtility.OpenDiscord();

    private string PlayerName()
    {
        var name = Read(_playerName);
        if (!string.IsNullOrEmpty(name))
            return name;
        var userId = Read(_userId);
        return string.IsNullOrEmpty(userId) ? _strings.ForKey("home_panel.player") : userId;
    }

    // the alert is the failure path itself: a reader that throws counts as no name
    private static string? Read(Func<string?> reader)
    {
        try
        {
            return reader();
        }
        catch (Exception e)
        {
            TLog.Error("Could not read the player's name: " + e.Message);
            return null;
        }
    }
}
