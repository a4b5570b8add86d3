namespace Orvane.Wire;

/// <summary>The provider ids of credentials, as client and server name them in a user's provider data.</summary>
public static class ProviderIds
{
    public const string Password = "password";
    public const string Google = "google.com";
    public const string Twitter = "twitter.com";
    public const string Apple = "apple.com";
    public const string Anonymous = "anonymous";
}
