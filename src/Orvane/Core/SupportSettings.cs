namespace Orvane.Core;

/// <summary>
/// The addresses behind the player's support actions: settings of the deployment, with the
/// development defaults below (example domains until a deployment names its own).
/// </summary>
public sealed class SupportSettings
{
    public string SupportEmail { get; init; } = "support@pellam.example";

    public string PrivacyPolicyUrl { get; init; } = "https://pellam.example/privacy";

    /// <summary>The community chat for every language without its own.</summary>
    public string TelegramDefaultUrl { get; init; } = "https://t.me/pellam_players";

    public string TelegramSpanishUrl { get; init; } = "https://t.me/pellam_es";

    public string TelegramPortugueseUrl { get; init; } = "https://t.me/pellam_pt";

    public string TelegramFilipinoUrl { get; init; } = "https://t.me/pellam_ph";

    /// <summary>Shared by "fa" and "fas".</summary>
    public string TelegramFarsiUrl { get; init; } = "https://t.me/pellam_fa";

    public string DiscordInviteUrl { get; init; } = "https://discord.example/invite/pellam";

    public string TwitterAccountName { get; init; } = "pellamgame";

    public string TwitterWebUrl { get; init; } = "https://twitter.com/pellamgame";

    public string FacebookUrl { get; init; } = "https://facebook.com/pellamgame";
}
