namespace Orvane.Server.Boot;

/// <summary>
/// Settings of the boot endpoint (configuration section "Boot"). The pass phrase is the app's
/// payload pass phrase: the setting "Boot:Passphrase" carries the development value (the
/// server's appsettings.json, the same as the app's committed configuration asset), and a
/// deployment's own, uncommitted, is kept in the data folder's <see cref="PassphraseFile"/>,
/// which replaces it.
/// </summary>
public sealed class BootSettings
{
    public const string PassphraseFile = "boot.passphrase";

    public string Passphrase { get; set; } = "";

    /// <summary>The API version the server speaks; an app that speaks an older one must update.</summary>
    public int ApiVersion { get; set; } = 1;

    /// <summary>The id of the Google web client the app asks ID tokens for.</summary>
    public string GoogleWebClientId { get; set; } = "pellam-desktop.standin-google.apps";

    /// <summary>Base URL of the survey-task service; the server's own address + "/quibo" when empty.</summary>
    public string QuiboBaseUrl { get; set; } = "";

    /// <summary>Base URL of the league service; the server's own address + "/esports" when empty.</summary>
    public string EsportsBaseUrl { get; set; } = "";

    /// <summary>The games this server boots, by game id.</summary>
    public Dictionary<string, BootGame> Games { get; set; } = new(StringComparer.Ordinal)
    {
        ["pellam"] = new BootGame(),
    };
}

/// <summary>What the boot answer tells one game: its newest build and its feature flags.</summary>
public sealed class BootGame
{
    /// <summary>Builds below this number must update.</summary>
    public int BuildNumber { get; set; } = 1;

    public bool AllowUnverifiedMode { get; set; } = true;

    /// <summary>Anonymous players created before this moment (Unix milliseconds) keep the registered look.</summary>
    public long LegacyAnonCeaseTimestampMs { get; set; } = 946_684_800_000;

    public bool AllowAnonymousGoogle { get; set; } = true;

    public bool CanVerifyOnDiscord { get; set; } = true;

    public string DiscordVerifyUrl { get; set; } = "https://discord.example/invite/pellam";

    public int TicketsForVerifyOnDiscord { get; set; } = 1000;

    public bool HasJackpots { get; set; } = true;

    public bool HasBoosts { get; set; } = true;

    public bool HasLeagues { get; set; } = true;

    public bool HasNostr { get; set; } = true;
}
