namespace Orvane.Core.Boot;

using System.Text.Json.Nodes;

/// <summary>The boot answer's data: versions, the five sealed private strings, and the free objects handed on.</summary>
public sealed class AppCheckerData
{
    public int ApiVersion { get; private init; }

    public int BuildNumber { get; private init; }

    public string TwitterConsumerKey { get; private init; } = "";

    public string TwitterConsumerSecret { get; private init; } = "";

    public string GoogleWebClientId { get; private init; } = "";

    public string QuiboBaseUrl { get; private init; } = "";

    public string EsportsBaseUrl { get; private init; } = "";

    /// <summary>The feature flags and promotions; an empty object when absent.</summary>
    public JsonObject GameBootupConfig { get; private init; } = [];

    /// <summary>Placement id → placement record; none when absent.</summary>
    public JsonObject? Placements { get; private init; }

    /// <summary>Game id → reward record; none when absent.</summary>
    public JsonObject? CrossPromoRewards { get; private init; }

    internal static AppCheckerData Parse(JsonObject data) => new()
    {
        ApiVersion = data.RequiredInt("apiVersion"),
        BuildNumber = data.RequiredInt("buildNumber"),
        TwitterConsumerKey = data.OptionalString("twitterConsumerKey", ""),
        TwitterConsumerSecret = data.OptionalString("twitterConsumerSecret", ""),
        GoogleWebClientId = data.OptionalString("googleWebClientId", ""),
        QuiboBaseUrl = data.OptionalString("quiboBaseUrl", ""),
        EsportsBaseUrl = data.OptionalString("esportsBaseUrl", ""),
        GameBootupConfig = data.OptionalObject("gameBootupConfig") ?? [],
        Placements = data.OptionalObject("placements"),
        CrossPromoRewards = data.OptionalObject("crossPromoRewards"),
    };
}
