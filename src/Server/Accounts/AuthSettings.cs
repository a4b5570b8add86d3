namespace Orvane.Server.Accounts;

/// <summary>Settings of the accounts service (configuration section "Auth"); the defaults are code.</summary>
public sealed class AuthSettings
{
    /// <summary>How recent the last sign-in must be for a deletion, in seconds of the server's clock.</summary>
    public int RecentLoginWindowSeconds { get; set; } = 300;

    public int MinPasswordLength { get; set; } = 6;

    public int MaxPasswordLength { get; set; } = 1024;

    /// <summary>PBKDF2-SHA512 iterations for new hashes; stored hashes keep their own count.</summary>
    public int PasswordHashIterations { get; set; } = 210_000;

    /// <summary>Failed password checks from one address within the window before further ones are refused.</summary>
    public int MaxFailedSignInsPerAddress { get; set; } = 100;

    /// <summary>Failed password checks for one e-mail address within the window before further ones are refused.</summary>
    public int MaxFailedSignInsPerIdentity { get; set; } = 10;

    public int FailedSignInWindowSeconds { get; set; } = 900;

    /// <summary>Lifetime of a stand-in Google or Apple identity token.</summary>
    public int ProviderTokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>The accounts the stand-in Google account picker offers.</summary>
    public List<StandInAccount> GoogleAccounts { get; set; } = [];

    internal static List<StandInAccount> DefaultGoogleAccounts =>
    [
        new() { Id = "108341927740050321001", Email = "ada.lark@example.com", DisplayName = "Ada Lark" },
        new() { Id = "108341927740050321002", Email = "ben.okafor@example.com", DisplayName = "Ben Okafor" },
        new() { Id = "108341927740050321003", Email = "chloe.marin@example.com", DisplayName = "Chloé Marín" },
    ];

    /// <summary>The accounts the stand-in Apple sign-in offers.</summary>
    public List<StandInAccount> AppleAccounts { get; set; } = [];

    internal static List<StandInAccount> DefaultAppleAccounts =>
    [
        new() { Id = "001742.5d2c7e1f0b8a4c39.1201", Email = "ada.lark@privaterelay.example.com", DisplayName = "Ada Lark" },
        new() { Id = "001742.9a0f3b6e2c7d4e18.1202", Email = "dan.reyes@privaterelay.example.com", DisplayName = "Dan Reyes" },
    ];

    /// <summary>The accounts the stand-in Twitter authorisation page offers.</summary>
    public List<StandInAccount> TwitterAccounts { get; set; } = [];

    internal static List<StandInAccount> DefaultTwitterAccounts =>
    [
        new() { Id = "1465098231770000001", ScreenName = "ada_plays", DisplayName = "Ada Lark" },
        new() { Id = "1465098231770000002", ScreenName = "benokafor", DisplayName = "Ben Okafor" },
        new() { Id = "1465098231770000003", ScreenName = "sats_stacker", DisplayName = "Eli Stack" },
    ];
}
