namespace Orvane.Core;

using System.Globalization;
using System.Text.Json;

/// <summary>
/// The configuration asset that ships with the app: ids, pass phrase, scene names, storage
/// bucket, Twitter callback and images. It is a settings file: the resource "OrvaneConfig"
/// (committed with development values), with the uncommitted "OrvaneConfig.local" laid over
/// it, so a deployment's real pass phrase never enters the repository. Read-only at run time.
/// </summary>
public sealed class OrvaneConfig
{
    public const string ResourcePath = "OrvaneConfig";
    public const string LocalOverridePath = "OrvaneConfig.local";

    /// <summary>Logged when the pass phrase in use is the committed development value (no deployment's own laid over it).</summary>
    public const string DevelopmentPassphraseWarning =
        "The development pass phrase is in use: set this deployment's own playPassphrase in " + LocalOverridePath;

    public string initialGameSceneName { get; private init; } = "";

    public string mainGameSceneName { get; private init; } = "";

    public string gameName { get; private init; } = "";

    /// <summary>This build's number, a decimal integer in text.</summary>
    public string buildNumber { get; private init; } = "";

    public string gameId { get; private init; } = "";

    public string playPlatformId { get; private init; } = "";

    public string playPassphrase { get; private init; } = "";

    public string productionDataStorageBucket { get; private init; } = "";

    public string twitterOAuthScheme { get; private init; } = "";

    public string twitterOAuthHost { get; private init; } = "";

    /// <summary>Leagues are supported when this parses as an integer other than 0.</summary>
    public string gameSupportsLeagues { get; private init; } = "";

    // images: resource paths of sprites
    public string gameIcon { get; private init; } = "";

    public string gameTitleLogo { get; private init; } = "";

    public string dailyDrawLogo { get; private init; } = "";

    public string blurredBackground { get; private init; } = "";

    public string shareBackground { get; private init; } = "";

    public string GameId => gameId;

    public string PlatformId => playPlatformId;

    /// <summary>The payload pass phrase; never log it.</summary>
    public string Passphrase => playPassphrase;

    public string DataStorageBucket => productionDataStorageBucket;

    public bool GameSupportsLeagues =>
        int.TryParse(gameSupportsLeagues, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value != 0;

    /// <summary>
    /// Loads the app's asset, once at start; throws when it is missing or not configured (surfaces
    /// at the entry object's first access). Running on the committed pass phrase is logged as a warning.
    /// </summary>
    public static OrvaneConfig Load() => Load(AppResources.Text);

    public static OrvaneConfig Load(ITextResources resources)
    {
        var text = resources.LoadText(ResourcePath) ?? throw new InvalidOperationException("Could not load Resources/OrvaneConfig");
        var values = Read(text, "Could not load Resources/OrvaneConfig");
        var committedPassphrase = values.GetValueOrDefault(nameof(playPassphrase), "");
        if (resources.LoadText(LocalOverridePath) is { } local)
        {
            foreach (var (key, value) in Read(local, "Could not load Resources/OrvaneConfig.local"))
                values[key] = value;
        }

        var config = new OrvaneConfig
        {
            initialGameSceneName = values.GetValueOrDefault(nameof(initialGameSceneName), ""),
            mainGameSceneName = values.GetValueOrDefault(nameof(mainGameSceneName), ""),
            gameName = values.GetValueOrDefault(nameof(gameName), ""),
            buildNumber = values.GetValueOrDefault(nameof(buildNumber), ""),
            gameId = values.GetValueOrDefault(nameof(gameId), ""),
            playPlatformId = values.GetValueOrDefault(nameof(playPlatformId), ""),
            playPassphrase = values.GetValueOrDefault(nameof(playPassphrase), ""),
            productionDataStorageBucket = values.GetValueOrDefault(nameof(productionDataStorageBucket), ""),
            twitterOAuthScheme = values.GetValueOrDefault(nameof(twitterOAuthScheme), ""),
            twitterOAuthHost = values.GetValueOrDefault(nameof(twitterOAuthHost), ""),
            gameSupportsLeagues = values.GetValueOrDefault(nameof(gameSupportsLeagues), ""),
            gameIcon = values.GetValueOrDefault(nameof(gameIcon), ""),
            gameTitleLogo = values.GetValueOrDefault(nameof(gameTitleLogo), ""),
            dailyDrawLogo = values.GetValueOrDefault(nameof(dailyDrawLogo), ""),
            blurredBackground = values.GetValueOrDefault(nameof(blurredBackground), ""),
            shareBackground = values.GetValueOrDefault(nameof(shareBackground), ""),
        };

        if (string.IsNullOrWhiteSpace(config.gameId) || string.IsNullOrWhiteSpace(config.playPlatformId) || string.IsNullOrEmpty(config.playPassphrase))
            throw new InvalidOperationException("OrvaneConfig not configured properly");
        if (config.playPassphrase == committedPassphrase)
            TLog.Warning(DevelopmentPassphraseWarning);
        return config;
    }

    /// <summary>The asset's members, each a text; anything else in the file is refused, with the name of the member.</summary>
    private static Dictionary<string, string> Read(string text, string failure)
    {
        // read as a plain document: it is read at every start, and the serializer's own set-up
        // would cost more than the file
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException(failure, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException(failure);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidOperationException(failure + ": \"" + member.Name + "\" is not a text");
                values[member.Name] = member.Value.GetString()!;
            }

            return values;
        }
    }

    /// <summary>Never prints the pass phrase.</summary>
    public override string ToString() => "OrvaneConfig(" + gameId + ", " + playPlatformId + ", build " + buildNumber + ")";
}
