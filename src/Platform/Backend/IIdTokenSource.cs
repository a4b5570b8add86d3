namespace Orvane.Platform.Backend;

/// <summary>Hands out the signed-in user's current ID token for calls that need a user.</summary>
public interface IIdTokenSource
{
    /// <summary>
    /// The current user's ID token, renewed when it has expired or when <paramref name="forceRefresh"/>
    /// is set. Fails with a <see cref="BackendException"/> when nobody is signed in.
    /// </summary>
    Task<string> GetIdTokenAsync(bool forceRefresh = false);
}
