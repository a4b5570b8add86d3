namespace Orvane.Core;

/// <summary>
/// The unrecoverable-error alert as the core sees it. Main thread only.
/// </summary>
public interface IFatalErrorController
{
    /// <summary>Shows the alert with <paramref name="message"/> as the error text. Returns at once and never fails.</summary>
    void ShowError(string message);
}
