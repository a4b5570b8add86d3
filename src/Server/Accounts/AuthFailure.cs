using Orvane.Server.Hosting;

namespace Orvane.Server.Accounts;

/// <summary>
/// The errors of the accounts service. The wire carries the name as the error code; the
/// client maps each name to its number, which is the number the app's texts are keyed by.
/// <code>
///  name                      number  status
///  invalid_credential           4     400   provider token forged, expired or unknown; bad Twitter pair
///  email_already_in_use         8     409   sign-up or e-mail link with an e-mail of another user
///  requires_recent_login        9     403   deletion when the last sign-in is older than the window
///  credential_already_in_use   10     409   link with an identity that belongs to another user
///  invalid_email               11     400   e-mail that is not an address
///  wrong_password              12     400   e-mail known, password not
///  user_not_found              14     404   no such e-mail, or the caller's user is gone
///  provider_already_linked     15     409   the user already has an identity of this provider
///  user_token_expired          18     401   refresh token unknown, revoked or of a deleted user
///  user_mismatch               22     403   re-authentication with a credential that is not the caller's
///  weak_password               23     400   password shorter than the minimum
///  too_many_requests           13     429   too many failed password checks from one address or for one e-mail
/// </code>
/// </summary>
public sealed class AuthFailure(string code, string message) : Exception(message)
{
    public const string InvalidCredential = "invalid_credential";
    public const string EmailAlreadyInUse = "email_already_in_use";
    public const string RequiresRecentLogin = "requires_recent_login";
    public const string CredentialAlreadyInUse = "credential_already_in_use";
    public const string InvalidEmail = "invalid_email";
    public const string WrongPassword = "wrong_password";
    public const string UserNotFound = "user_not_found";
    public const string ProviderAlreadyLinked = "provider_already_linked";
    public const string UserTokenExpired = "user_token_expired";
    public const string UserMismatch = "user_mismatch";
    public const string WeakPassword = "weak_password";
    public const string TooManyRequests = "too_many_requests";

    public string Code { get; } = code;

    public int Status => Code switch
    {
        EmailAlreadyInUse or CredentialAlreadyInUse or ProviderAlreadyLinked => StatusCodes.Status409Conflict,
        RequiresRecentLogin or UserMismatch => StatusCodes.Status403Forbidden,
        UserNotFound => StatusCodes.Status404NotFound,
        UserTokenExpired => StatusCodes.Status401Unauthorized,
        TooManyRequests => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status400BadRequest,
    };

    public IResult ToResult() => ApiErrors.Problem(Status, Code, Message);
}
