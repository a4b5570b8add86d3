namespace Orvane.Platform.Installations;

/// <summary>
/// The hosted installations service: one opaque id and auth token per app install, the same
/// across runs. The token is a credential: keep it out of logs. Results resume on the caller's
/// synchronisation context; failures are <see cref="Backend.BackendException"/>s.
/// </summary>
public interface IInstallations
{
    Task<string> GetIdAsync();

    /// <summary>The installation's auth token; <paramref name="forceRefresh"/> asks the service for a new one.</summary>
    Task<string> GetTokenAsync(bool forceRefresh = false);
}
