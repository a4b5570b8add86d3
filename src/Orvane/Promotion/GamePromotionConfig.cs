/*
 * Describes a promoted game as an immutable value, with defaults already filled in for missing
 * keys. FromData reads the flags, ids and limits directly and passes each text map through
 * PromotionText, which picks a single language. The texts come in pairs, one for players new to
 * the game and one for those who have it installed; both are kept, and the choice is left to the
 * reader. PromotionSpriteName then maps the game id to a sprite.
 */
using Orvane.Core;
using Orvane.Core.Data;

namespace Orvane.Promotion;

/// <summary>The boot answer's promotion of one of the maker's other games, read once with every default.</summary>
public readonly record struct GamePromotionConfig
{
    public const long DefaultMinimumHoursSinceInstall = 24;

    /// <summary>2000-01-01 in Unix seconds: its readers take it as milliseconds, so it lies in the past.</summary>
    public const long LegacyPastDateSeconds = 946684800;

    /// <summary>
    /// The keys are the game ids of the SupportedGamesService catalogue, matched with case. A game
    /// added there also needs an entry here, or its sprite name is empty.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> SpriteNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["pellam"] = "pellam_particles",
        ["tarvik"] = "tarvik_particles",
        ["mossle"] = "mossle_particles",
        ["brindle"] = "brindle_particles",
        ["quorra"] = "quorra_particles",
        ["veltgolf"] = "veltgolf_particles",
    };

    /// <summary>
    /// Makes new GamePromotionConfig() run the initializers below. A default value skips them, so
    /// its texts are null and its minimum hours 0.
    /// </summary>
    public GamePromotionConfig()
    {
    }

    public bool EnablePromotion { get; init; }
    public string PromotionId { get; init; } = "";
    public string GameId { get; init; } = "";
    /// <summary>
    /// Read as milliseconds, 946684800 is about 10.96 days after the epoch, which falls on 11
    /// January 1970.
    /// </summary>
    public long EndDateUtc { get; init; } = LegacyPastDateSeconds;
    public bool ShowIfInstalled { get; init; }
    /// <summary>
    /// Only a missing value becomes 24; an explicit 0 is kept.
    /// </summary>
    public long MinimumHoursSinceInstall { get; init; } = DefaultMinimumHoursSinceInstall;
    public string DownloadUrl { get; init; } = "";
    public string HeaderNew { get; init; } = "";
    public string HeaderInstalled { get; init; } = "";
    public string TitleNew { get; init; } = "";
    public string TitleInstalled { get; init; } = "";
    public string SubtitleNew { get; init; } = "";
    public string SubtitleInstalled { get; init; } = "";

    /// <summary>Reads the "gamePromotion" object; a key of the wrong type fails with the data object's error.</summary>
    public static GamePromotionConfig FromData(DataObject? data, string deviceLanguageCode)
    {
        // No promotion object means a switched-off promotion with empty texts, not an error.
        if (data is null)
            return new GamePromotionConfig();
        return new GamePromotionConfig
        {
            EnablePromotion = data.OptionalBool("enablePromotion") ?? false,
            PromotionId = data.OptionalString("promotionId") ?? "",
            GameId = data.OptionalString("gameId") ?? "",
            EndDateUtc = data.OptionalLong("endDateUtc") ?? LegacyPastDateSeconds,
            ShowIfInstalled = data.OptionalBool("showIfInstalled") ?? false,
            MinimumHoursSinceInstall = data.OptionalLong("minimumHoursSinceInstall") ?? DefaultMinimumHoursSinceInstall,
            DownloadUrl = data.OptionalString("downloadUrl") ?? "",
            HeaderNew = PromotionText.Localized(PromotionText.Map(data, "headerNew"), deviceLanguageCode),
            HeaderInstalled = PromotionText.Localized(PromotionText.Map(data, "headerInstalled"), deviceLanguageCode),
            TitleNew = PromotionText.Localized(PromotionText.Map(data, "titleNew"), deviceLanguageCode),
            TitleInstalled = PromotionText.Localized(PromotionText.Map(data, "titleInstalled"), deviceLanguageCode),
            SubtitleNew = PromotionText.Localized(PromotionText.Map(data, "subtitleNew"), deviceLanguageCode),
            SubtitleInstalled = PromotionText.Localized(PromotionText.Map(data, "subtitleInstalled"), deviceLanguageCode),
        };
    }

    public static GamePromotionConfig FromData(DataObject? data) => FromData(data, UtilityPlugin.DeviceLanguageCode());

    /// <summary>The particle sprite of the promoted game, "" for a game outside the catalogue.</summary>
    public string PromotionSpriteName() => SpriteNames.GetValueOrDefault(GameId, "");
}
