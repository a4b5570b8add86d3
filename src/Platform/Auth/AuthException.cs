/*
 * Gives a failed backend call an AuthError number while keeping its kind, code, message and
 * status. From passes an AuthException through unchanged, decides network failures by kind before
 * looking at the code, and sends the rest through ErrorFor. The two factories at the end build
 * failures that arise without a server answer.
 */
using Orvane.Platform.Backend;

namespace Orvane.Platform.Auth;

/// <summary>A failed authentication operation, with the numeric code of <see cref="AuthError"/>.</summary>
public sealed class AuthException : BackendException
{
    /// <summary>
    /// HttpAuthBackend.GetIdTokenAsync filters on this value and ends the local session for
    /// UserTokenExpired and UserNotFound, so remapping those names changes who gets signed out. As
    /// an example, "wrong_password" becomes WrongPassword, number 12, and an unlisted name becomes
    /// Failure, number 1.
    /// </summary>
    public AuthError Error { get; }

    /// <summary>The number of <see cref="Error"/>, as the app's error texts are keyed.</summary>
    public int ErrorCode => (int)Error;

    /// <summary>
    /// Without a code, the enum member's name is used, such as "WeakPassword", which ErrorFor would
    /// not recognise; its names are lower case with underscores.
    /// </summary>
    public AuthException(AuthError error, string message, BackendErrorKind kind = BackendErrorKind.InvalidArgument,
        string? code = null, int status = 0, Exception? inner = null)
        : base(kind, code ?? error.ToString(), message, status, inner)
    {
        Error = error;
    }

    /// <summary>The server's error names and the numbers they stand for.</summary>
    public static AuthError ErrorFor(string code) => code switch
    {
        "invalid_credential" => AuthError.InvalidCredential,
        "email_already_in_use" => AuthError.EmailAlreadyInUse,
        "requires_recent_login" => AuthError.RequiresRecentLogin,
        "credential_already_in_use" => AuthError.CredentialAlreadyInUse,
        "invalid_email" => AuthError.InvalidEmail,
        "wrong_password" => AuthError.WrongPassword,
        "user_not_found" => AuthError.UserNotFound,
        "provider_already_linked" => AuthError.ProviderAlreadyLinked,
        "user_token_expired" => AuthError.UserTokenExpired,
        "user_mismatch" => AuthError.UserMismatch,
        "weak_password" => AuthError.WeakPassword,
        "too_many_requests" => AuthError.TooManyRequests,
        "unauthenticated" => AuthError.InvalidUserToken,
        "invalid_argument" or "payload_too_large" => AuthError.InvalidArgument,
        _ => AuthError.Failure,
    };

    /// <summary>An authentication failure from a failed backend call.</summary>
    public static AuthException From(BackendException failure) => failure switch
    {
        AuthException auth => auth,
        { Kind: BackendErrorKind.Network } => new AuthException(AuthError.NetworkRequestFailed,
            "A network error (such as timeout, interrupted connection or unreachable host) has occurred.",
            BackendErrorKind.Network, failure.Code, failure.Status, failure),
        _ => new AuthException(ErrorFor(failure.Code), failure.Message, failure.Kind, failure.Code, failure.Status, failure),
    };

    /// <summary>
    /// Sets the number directly, because ErrorFor has no entry for this code and would give
    /// Failure.
    /// </summary>
    public static AuthException NoSignedInUser() =>
        new(AuthError.NoSignedInUser, "No user is signed in", BackendErrorKind.Unauthenticated, "no_signed_in_user");

    /// <summary>
    /// Matches the number, kind and message of the network case in From, so handlers treat a
    /// simulated outage like a real one; the status stays 0 and there is no inner exception.
    /// </summary>
    public static AuthException NetworkDown() =>
        new(AuthError.NetworkRequestFailed, "A network error (such as timeout, interrupted connection or unreachable host) has occurred.",
            BackendErrorKind.Network, "network_error");
}
