using Orvane.Platform.Backend;

namespace Orvane.Platform.Auth;

/// <summary>
/// The hosted backend's authentication: the current user, sign-in, linking, re-authentication,
/// deletion, sign-out and the user's ID token. Results resume on the caller's synchronisation
/// context; failures are <see cref="AuthException"/>s with the numeric <see cref="AuthError"/>.
/// </summary>
public interface IAuthBackend : IIdTokenSource
{
    /// <summary>
    /// Raised on the subscriber's synchronisation context (the one current when it subscribed):
    /// once soon after subscribing, with the restored user or null, and then whenever a user signs
    /// in (even the same one again), signs out, is deleted, or loses the session. Not raised by
    /// linking, re-authentication or token refresh: read <see cref="CurrentUser"/> after those.
    /// </summary>
    event EventHandler<AuthStateChangedEventArgs> StateChanged;

    /// <summary>The signed-in user, or null. Updated before an operation's task completes.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>A new anonymous user; when the current user is already anonymous, that user.</summary>
    Task<AuthUser> SignInAnonymouslyAsync();

    /// <summary>A new user with this e-mail and password, signed in.</summary>
    Task<AuthUser> CreateUserWithEmailAsync(string email, string password);

    Task<AuthUser> SignInWithEmailAsync(string email, string password);

    /// <summary>Signs in the credential's user, creating it on first sight; this may switch users.</summary>
    Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential);

    /// <summary>
    /// Adds the credential's identity to the current user, who stops being anonymous. Fails with
    /// <see cref="AuthError.CredentialAlreadyInUse"/> when the identity has its own user and
    /// <see cref="AuthError.ProviderAlreadyLinked"/> when this user already has that provider.
    /// </summary>
    Task<AuthUser> LinkWithCredentialAsync(AuthCredential credential);

    /// <summary>Proves the current user holds the credential (fails with <see cref="AuthError.UserMismatch"/> otherwise); counts as a fresh sign-in.</summary>
    Task<AuthUser> ReauthenticateAsync(AuthCredential credential);

    /// <summary>Deletes the current user and signs out; <see cref="AuthError.RequiresRecentLogin"/> when the last sign-in is too old.</summary>
    Task DeleteUserAsync();

    /// <summary>Signs out at once; the session is ended on the server in the background.</summary>
    void SignOut();
}
