namespace Orvane.Account;

using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Auth;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Core.Requests;
using Orvane.Profile;

/// <summary>
/// The client of the main API's account calls: the player's server profile (check, initialise,
/// update), the location and the last used wallet, and the two calls of an account merge. The
/// server writes the outcomes into the player's profile node; this service only sends requests
/// and hands back the answers. Nothing is caught here: every failure ends the returned task.
/// Main thread; the service keeps no state between calls.
/// </summary>
public sealed partial class AccountService
{
    private const int IndicatorDelaySeconds = 1;

    private readonly AuthControl _authControl;
    private readonly RequestDispatcher _requestDispatcher;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;

    public AccountService(AuthControl authControl, RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    /// <summary>The player's server profile, with the token the start-up fetched for its profile step.</summary>
    public async Task<VantorIdData> CheckProfile(string authToken)
    {
        var result = await _requestDispatcher.Execute(WithToken("GET", "/v0/user/profile", authToken, null), showIndicatorDelay: IndicatorDelaySeconds);
        return VantorIdData.From(DataOf(result));
    }

    /// <summary>Creates the server profile; the answer carries the new public player id.</summary>
    public async Task<VantorIdData> InitialiseProfile(string authToken)
    {
        var body = new JsonObject { ["hasWallet"] = ClaimService.HasLightningWallet() };
        var result = await _requestDispatcher.Execute(WithToken("POST", "/v0/user/profile/initialise", authToken, body), showIndicatorDelay: IndicatorDelaySeconds);
        return VantorIdData.From(DataOf(result));
    }

    public async Task UpdateProfile(string authToken, string deviceLanguage, string installationId, int timeZoneOffset)
    {
        var body = new JsonObject { ["deviceLanguage"] = deviceLanguage, ["installationId"] = installationId, ["timeZoneOffset"] = timeZoneOffset };
        await _requestDispatcher.Execute(WithToken("POST", "/v0/user/profile/update", authToken, body), showIndicatorDelay: IndicatorDelaySeconds);
    }

    /// <summary>Sends the six place fields of a lookup on; silent (no retry, no indicator).</summary>
    public async Task UpdateLocation(PlayerLocationService.IpApiResult locationData)
    {
        ArgumentNullException.ThrowIfNull(locationData);
        var body = new JsonObject
        {
            ["continent"] = locationData.Continent,
            ["continentCode"] = locationData.ContinentCode,
            ["country"] = locationData.Country,
            ["countryCode"] = locationData.CountryCode,
            ["region"] = locationData.Region,
            ["regionName"] = locationData.RegionName,
        };
        await _requestDispatcher.ExecuteSilently(WithCurrentToken("POST", "/v0/user/location/update", body));
    }

    /// <summary>Tells the server the wallet of a started cash-out; silent.</summary>
    public async Task UpdateUsedWallet(string walletId, string walletType, string? lightningAddress)
    {
        var body = new JsonObject { ["walletId"] = walletId, ["walletType"] = walletType, ["lightningAddress"] = lightningAddress };
        await _requestDispatcher.ExecuteSilently(WithCurrentToken("POST", "/v0/user/wallet/update", body));
    }

    /// <summary>Whether the account signed in now already has data of this game.</summary>
    public async Task<ExistingGameData> CheckForExistingGameData()
    {
        // appended as it stands: the server checks the id
        var result = await _requestDispatcher.Execute(WithCurrentToken("GET", "/v0/has-existing-orvane-account?gameId=" + _config.gameId, null),
            showIndicatorDelay: IndicatorDelaySeconds);
        return ExistingGameData.From(DataOf(result));
    }

    /// <summary>
    /// Merges the previous account into the one signed in now. <paramref name="overwriteExistingData"/>
    /// true keeps the previous account's game data, false the current one's. The previous token
    /// goes as it was taken before the switch, expired or not: the server decides.
    /// </summary>
    public async Task MergePlayerAccounts(string previousUserId, string previousBearerToken, bool overwriteExistingData)
    {
        var body = new JsonObject
        {
            ["gameId"] = _config.gameId,
            ["platformId"] = _config.playPlatformId,
            ["previousUserId"] = previousUserId,
            ["previousBearerToken"] = previousBearerToken,
            ["overwriteExistingData"] = overwriteExistingData,
        };
        var result = await _requestDispatcher.Execute(WithCurrentToken("PUT", "/v0/merge-orvane-accounts", body), showIndicatorDelay: IndicatorDelaySeconds);
        TLog.Info("Result from MergePlayerAccounts: " + DataOf(result).ToJsonString());
    }

    /// <summary>The answer's <c>data</c>; an unreadable answer, or one without <c>data</c> (or with null), fails.</summary>
    internal static JsonNode DataOf(RequestDispatcher.RequestResult result)
    {
        CloudResult envelope;
        try
        {
            envelope = new CloudResult(JsonNode.Parse(result.DownloadedText) as JsonObject ?? throw new FormatException("The answer is not a JSON object"));
        }
        catch (JsonException e)
        {
            throw new FormatException("The answer is not JSON: " + e.Message, e);
        }

        return envelope.Data ?? throw new FormatException("The answer has no data");
    }

    private RequestDispatcher.Request WithToken(string method, string path, string authToken, JsonObject? body) =>
        new(method, _endpoints.MainApi(path)) { Authorization = "Bearer " + authToken, JsonBody = body?.ToJsonString() };

    // asked on every attempt, so a request parked until Retry goes out with the current token
    private RequestDispatcher.Request WithCurrentToken(string method, string path, JsonObject? body) =>
        new(method, _endpoints.MainApi(path)) { BearerTokenProvider = _authControl.BearerTokenProvider, JsonBody = body?.ToJsonString() };
}
