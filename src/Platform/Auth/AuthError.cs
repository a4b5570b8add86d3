namespace Orvane.Platform.Auth;

/// <summary>
/// The numeric error codes of authentication failures. The app's texts are keyed by these
/// numbers; the server names them on the wire (<see cref="AuthException"/> maps the names).
/// </summary>
public enum AuthError
{
    None = 0,
    /// <summary>A failure with no specific code (server error, unreadable answer).</summary>
    Failure = 1,
    /// <summary>The provider token or credential is forged, expired or unknown.</summary>
    InvalidCredential = 4,
    UserDisabled = 5,
    AccountExistsWithDifferentCredentials = 6,
    EmailAlreadyInUse = 8,
    /// <summary>Deletion needs a recent sign-in: re-authenticate first.</summary>
    RequiresRecentLogin = 9,
    /// <summary>The identity of the credential belongs to another user.</summary>
    CredentialAlreadyInUse = 10,
    InvalidEmail = 11,
    WrongPassword = 12,
    TooManyRequests = 13,
    UserNotFound = 14,
    /// <summary>The user already has an identity of this provider.</summary>
    ProviderAlreadyLinked = 15,
    NoSuchProvider = 16,
    /// <summary>The server refused the ID token of the call.</summary>
    InvalidUserToken = 17,
    /// <summary>The session has ended (signed out elsewhere, or the user was deleted); the user is signed out.</summary>
    UserTokenExpired = 18,
    NetworkRequestFailed = 19,
    /// <summary>Re-authentication with a credential of another user.</summary>
    UserMismatch = 22,
    WeakPassword = 23,
    /// <summary>The operation needs a signed-in user and there is none.</summary>
    NoSignedInUser = 24,
    /// <summary>The argument is missing or unreadable.</summary>
    InvalidArgument = 25,
    WebSignInCancelled = 58,
    UnverifiedEmail = 74,
}
