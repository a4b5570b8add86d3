namespace Orvane.Server.Security;

/// <summary>Why a presented ID token was refused.</summary>
public enum IdTokenProblem
{
    None,
    Missing,
    Malformed,
    BadSignature,
    Expired,
    /// <summary>Signed and unexpired, but its user was deleted.</summary>
    Revoked,
}
