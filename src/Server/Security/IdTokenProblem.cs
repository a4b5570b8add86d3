namespace Orvane.Server.Security;

/// <summary>Why a presented ID token was refused.</summary>
public enum IdTokenProblem
{
    None,
    Missing,
    Malformed,
    BadSignature,
    Expired,
}
