namespace Orvane.Core.Backend;

using Orvane.Analytics;
using Orvane.Localization;
using Orvane.Platform.Realtime;

/// <summary>
/// The one policy for realtime-database errors delivered to listeners: a lost connection (-4,
/// -24) comes back on its own and is only logged; anything else is reported as an unexpected
/// state and shown in the fatal-error alert.
/// </summary>
public static class DatabaseErrorHandler
{
    /// <summary>The string-table key of the text shown when the error carries no message.</summary>
    public const string NoErrorMessageKey = "database.no_error_message";

    public static bool IsFatal(DatabaseError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Code is not (DatabaseErrorCode.NetworkError or DatabaseErrorCode.Disconnected);
    }

    /// <param name="noErrorMessageText">The text of <see cref="NoErrorMessageKey"/>; the main string table's when none is given.</param>
    public static void Handle(DatabaseError error, IFatalErrorController fatalErrorController, string? noErrorMessageText = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(fatalErrorController);
        if (!IsFatal(error))
        {
            TLog.Error(error.Message);
            return;
        }

        var message = string.IsNullOrEmpty(error.Message) ? noErrorMessageText ?? OrvaneStrings.Main.ForKey(NoErrorMessageKey) : error.Message;
        OrvaneAnalytics.ReportUnexpectedState(message);
        fatalErrorController.ShowError(message);
    }
}
