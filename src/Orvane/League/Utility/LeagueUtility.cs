namespace Orvane.League.Utility;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Core.Requests;

/// <summary>
/// The league server's REST calls (configuration, the player's league data, the daily-group
/// assignment) and the reading of numbered database keys such as league3 or attempt7. Each call
/// goes with the token its caller holds and, should the league server refuse it, once more with
/// one forcibly refreshed by <c>tokenSource</c> (the authentication control's bearer token).
/// </summary>
public static class LeagueUtility
{
    internal static readonly JsonSerializerOptions AnswerJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The key → league map of the configuration answer; none for an empty body or a body status other than 200.</summary>
    public static async Task<IReadOnlyDictionary<string, LeagueConfigData>?> RequestLeaguesConfiguration(string authToken, OrvaneConfig config, OrvanePrivateConfig privateConfig, RequestDispatcher requestDispatcher,
        Func<bool, Task<string>> tokenSource)
    {
        var uri = privateConfig.EsportsBaseUrl + "/games/" + Uri.EscapeDataString(config.GameId) + "/leagues-config";
        var result = await new AuthorisedRequests(tokenSource, requestDispatcher).Execute("GET", uri, givenToken: authToken);
        var answer = Parse<ConfigurationResult>(result.DownloadedText);
        return answer is { Status: 200 } ? answer.Data : null;
    }

    /// <summary>The player's latest membership, or none (never joined, or a body status other than 200).</summary>
    public static async Task<LeagueMetadata?> RequestLeagueData(string authToken, OrvaneConfig config, OrvanePrivateConfig privateConfig, RequestDispatcher requestDispatcher,
        Func<bool, Task<string>> tokenSource)
    {
        var uri = privateConfig.EsportsBaseUrl + "/user/games/" + Uri.EscapeDataString(config.GameId) + "/league-data";
        var result = await new AuthorisedRequests(tokenSource, requestDispatcher).Execute("GET", uri, givenToken: authToken);
        return ReadLeagueResult(result.DownloadedText);
    }

    /// <summary>Asks for today's group; the answer is the new membership, or none.</summary>
    public static async Task<LeagueMetadata?> AssignDailyGroup(string authToken, OrvaneConfig config, OrvanePrivateConfig privateConfig, RequestDispatcher requestDispatcher,
        Func<bool, Task<string>> tokenSource)
    {
        var body = new JsonObject { ["gameId"] = config.GameId, ["platformId"] = config.PlatformId };
        var result = await new AuthorisedRequests(tokenSource, requestDispatcher).Execute("POST", privateConfig.EsportsBaseUrl + "/user/assign-daily-group", body, givenToken: authToken);
        return ReadLeagueResult(result.DownloadedText);
    }

    /// <summary>The number left when every <paramref name="prefix"/> is removed from the key; 0, logged, when none can be read.</summary>
    public static int ExtractNumber(string databaseKey, string prefix)
    {
        var rest = prefix.Length == 0 ? databaseKey : databaseKey.Replace(prefix, string.Empty, StringComparison.Ordinal);
        if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number;
        TLog.Error("Failed to parse database key number: " + databaseKey + ", with prefix " + prefix);
        return 0;
    }

    private static LeagueMetadata? ReadLeagueResult(string text)
    {
        var answer = Parse<LeagueResult>(text);
        return answer is { Status: 200 } ? answer.Data : null;
    }

    private static T? Parse<T>(string text)
        where T : class =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text, AnswerJson);

    public sealed class ConfigurationResult
    {
        public int Status { get; init; }

        public string? Msg { get; init; }

        public Dictionary<string, LeagueConfigData>? Data { get; init; }
    }

    public sealed class LeagueConfigData
    {
        public string? LeagueId { get; init; }

        public string? DisplayId { get; init; }

        public LeagueRewardsData? Rewards { get; init; }

        public Dictionary<string, LeagueTransitionsData>? Transitions { get; init; }
    }

    public sealed class LeagueRewardsData
    {
        public float TicketMultiplier { get; init; }
    }

    public sealed class LeagueTransitionsData
    {
        public int Promote { get; init; }

        public int Relegate { get; init; }
    }

    public sealed class LeagueResult
    {
        public int Status { get; init; }

        public string? Msg { get; init; }

        public LeagueMetadata? Data { get; init; }
    }
}
