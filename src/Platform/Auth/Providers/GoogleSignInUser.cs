namespace Orvane.Platform.Auth.Providers;

/// <summary>The Google account the player chose, with its ID token. The token is never shown in the text form.</summary>
public sealed record GoogleSignInUser(string UserId, string DisplayName, string? Email, string IdToken)
{
    public override string ToString() => $"GoogleSignInUser({UserId}, {DisplayName})";
}
