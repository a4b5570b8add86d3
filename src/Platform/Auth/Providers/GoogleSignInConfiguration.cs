namespace Orvane.Platform.Auth.Providers;

/// <summary>What the app asks of Google Sign-In: its web client id, and whether an ID token and the games sign-in are wanted.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>The app's web client id; the ID token is issued for it.</summary>
    public string WebClientId { get; set; } = "";

    public bool RequestIdToken { get; set; }

    /// <summary>The games sign-in; the desktop has none, so it must stay off.</summary>
    public bool UseGameSignIn { get; set; }
}
