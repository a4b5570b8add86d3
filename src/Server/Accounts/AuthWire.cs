namespace Orvane.Server.Accounts;

// Wire types of the accounts endpoints (JSON, camelCase). Unknown fields are refused.

/// <summary>
/// A credential as the client sends it. Google and Apple: <c>idToken</c>; Twitter:
/// <c>accessToken</c> + <c>secret</c>; e-mail: <c>email</c> + <c>password</c>.
/// </summary>
internal sealed record CredentialWire(string? ProviderId, string? IdToken = null, string? AccessToken = null,
    string? Secret = null, string? Email = null, string? Password = null);

internal sealed record CredentialRequest(CredentialWire? Credential);

internal sealed record EmailPasswordRequest(string? Email, string? Password);

internal sealed record RefreshRequest(string? RefreshToken);

internal sealed record ProviderInfoWire(string ProviderId, string Uid, string? DisplayName, string? Email);

internal sealed record UserWire(string Uid, bool IsAnonymous, long CreationTimestampMs, long LastSignInTimestampMs,
    string? DisplayName, string? Email, IReadOnlyList<ProviderInfoWire> ProviderData);

/// <summary>What every sign-in, link, re-authentication and refresh answers.</summary>
internal sealed record SessionAnswer(string IdToken, string RefreshToken, long ExpiresInSeconds, UserWire User);

internal sealed record StandInAccountWire(string Id, string DisplayName, string? Email);

internal sealed record StandInTokenRequest(string? Account, string? ClientId = null, string? Nonce = null);

internal sealed record StandInTokenAnswer(string IdToken, StandInAccountWire Account);

/// <summary>Admin: create a user, anonymous when <c>providerId</c> is absent.</summary>
internal sealed record IssueIdentityRequest(string? ProviderId = null, string? ProviderUid = null,
    string? DisplayName = null, string? Email = null, string? Password = null);
