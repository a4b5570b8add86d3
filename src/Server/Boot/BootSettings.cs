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
