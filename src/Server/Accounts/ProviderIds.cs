namespace Orvane.Server.Accounts;

/// <summary>The provider ids of credentials, as they appear in a user's provider data.</summary>
public static class ProviderIds
{
    public const string Password = "password";
    public const string Google = "google.com";
    public const string Twitter = "twitter.com";
    public const string Apple = "apple.com";
    public const string Anonymous = "anonymous";
}
