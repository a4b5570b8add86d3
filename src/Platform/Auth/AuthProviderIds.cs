namespace Orvane.Platform.Auth;

/// <summary>The provider ids of credentials, as they appear in <see cref="AuthUser.ProviderData"/>.</summary>
public static class AuthProviderIds
{
    public const string Password = "password";
    public const string Google = "google.com";
    public const string Twitter = "twitter.com";
    public const string Apple = "apple.com";
}
