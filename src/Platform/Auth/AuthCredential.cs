using Orvane.Wire;

namespace Orvane.Platform.Auth;

/// <summary>
/// Proof of an identity at a provider, to sign in, link or re-authenticate with. Opaque to
/// callers; built by the factories. Its text form never shows a token, secret or password.
/// </summary>
public sealed class AuthCredential
{
    public string ProviderId { get; }
    internal string? IdToken { get; }
    internal string? AccessToken { get; }
    internal string? Secret { get; }
    internal string? Email { get; }
    internal string? Password { get; }

    private AuthCredential(string providerId, string? idToken = null, string? accessToken = null, string? secret = null,
        string? email = null, string? password = null)
    {
        ProviderId = providerId;
        IdToken = idToken;
        AccessToken = accessToken;
        Secret = secret;
        Email = email;
        Password = password;
    }

    /// <summary>From a Google ID token; the access token is not needed.</summary>
    public static AuthCredential Google(string idToken, string? accessToken = null) =>
        new(ProviderIds.Google, idToken: Required(idToken, nameof(idToken)), accessToken: accessToken);

    /// <summary>From a Twitter access token and its secret.</summary>
    public static AuthCredential Twitter(string token, string secret) =>
        new(ProviderIds.Twitter, accessToken: Required(token, nameof(token)), secret: Required(secret, nameof(secret)));

    /// <summary>From an Apple identity token.</summary>
    public static AuthCredential Apple(string idToken) =>
        new(ProviderIds.Apple, idToken: Required(idToken, nameof(idToken)));

    public static AuthCredential EmailPassword(string email, string password) =>
        new(ProviderIds.Password, email: Required(email, nameof(email)), password: password ?? throw new ArgumentNullException(nameof(password)));

    public override string ToString() => "AuthCredential(" + ProviderId + ")";

    private static string Required(string value, string name) =>
        string.IsNullOrEmpty(value) ? throw new ArgumentException("Must not be empty", name) : value;
}
