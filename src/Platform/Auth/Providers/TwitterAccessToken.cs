namespace Orvane.Platform.Auth.Providers;

/// <summary>The player's access token pair and who they are at Twitter. Token and secret are never logged.</summary>
public sealed record TwitterAccessToken(string Token, string Secret, string UserId, string ScreenName)
{
    public override string ToString() => $"TwitterAccessToken({UserId}, @{ScreenName})";
}
