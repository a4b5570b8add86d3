namespace Orvane.Platform.Auth.Providers;

/// <summary>
/// Where the player picks one of the Google accounts on this device: a modal list in the app's
/// window on the desktop, a scripted choice in headless tests.
/// </summary>
public interface IGoogleAccountChooser
{
    /// <summary>
    /// Shows <paramref name="accounts"/> and completes with the one the player picked, or null when
    /// the player cancelled. Called and completed on the main thread; a cancelled
    /// <paramref name="cancellationToken"/> closes the chooser and completes with null.
    /// </summary>
    Task<StandInIdentity?> ChooseAsync(IReadOnlyList<StandInIdentity> accounts, CancellationToken cancellationToken);
}
