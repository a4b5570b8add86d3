namespace Orvane.Core.Boot;

using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>The boot answer: <c>{status, message, data}</c>; status 200 is success.</summary>
public sealed class AppCheckerResult
{
    public int Status { get; private init; }

    public string Message { get; private init; } = "";

    public AppCheckerData? Data { get; private init; }

    /// <summary>Reads the answer's text; fails with the reader's exception when it is not the expected JSON.</summary>
    public static AppCheckerResult Parse(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject root)
            throw new JsonException("The boot answer is not a JSON object");
        var status = root.RequiredInt("status");
        var data = root.OptionalObject("data");
        return new AppCheckerResult
        {
            Status = status,
            Message = root.OptionalString("message", ""),
            Data = status == 200 ? AppCheckerData.Parse(data ?? throw new FormatException("The boot answer has no \"data\"")) : null,
        };
    }
}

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
