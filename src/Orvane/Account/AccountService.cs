namespace Orvane.Account;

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

    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;

    public AccountService(AuthControl authControl, RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        _requests = new AuthorisedRequests(authControl.FetchBearerToken, requestDispatcher);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    /// <summary>The player's server profile, with the token the start-up fetched for its profile step.</summary>
    public async Task<VantorIdData> CheckProfile(string authToken)
    {
        var result = await Execute("GET", "/v0/user/profile", null, authToken);
        return VantorIdData.From(DataOf(result));
    }

    /// <summary>Creates the server profile; the answer carries the new public player id.</summary>
    public async Task<VantorIdData> InitialiseProfile(string authToken)
    {
        var body = new JsonObject { ["hasWallet"] = ClaimService.HasLightningWallet() };
        var result = await Execute("POST", "/v0/user/profile/initialise", body, authToken);
        return VantorIdData.From(DataOf(result));
    }

    public async Task UpdateProfile(string authToken, string deviceLanguage, string installationId, int timeZoneOffset)
    {
        var body = new JsonObject { ["deviceLanguage"] = deviceLanguage, ["installationId"] = installationId, ["timeZoneOffset"] = timeZoneOffset };
        await Execute("POST", "/v0/user/profile/update", body, authToken);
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
        await _requests.ExecuteSilently("POST", _endpoints.MainApi("/v0/user/location/update"), body);
    }

    /// <summary>Tells the server the wallet of a started cash-out; silent.</summary>
    public async Task UpdateUsedWallet(string walletId, string walletType, string? lightningAddress)
    {
        var body = new JsonObject { ["walletId"] = walletId, ["walletType"] = walletType, ["lightningAddress"] = lightningAddress };
        await _requests.ExecuteSilently("POST", _endpoints.MainApi("/v0/user/wallet/update"), body);
    }

    /// <summary>Whether the account signed in now already has data of this game.</summary>
    public async Task<ExistingGameData> CheckForExistingGameData()
    {
        // appended as it stands: the server checks the id
        var result = await Execute("GET", "/v0/has-existing-orvane-account?gameId=" + _config.gameId, null);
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
        var result = await Execute("PUT", "/v0/merge-orvane-accounts", body);
        TLog.Info("Result from MergePlayerAccounts: " + DataOf(result).ToJsonString());
    }

    /// <summary>The answer's <c>data</c>; an unreadable answer, or one without <c>data</c> (or with null), fails.</summary>
    internal static JsonNode DataOf(RequestDispatcher.RequestResult result) => AuthorisedRequests.ReadData(result);

    // the three profile calls go with the token their caller fetched for the whole profile step
    private Task<RequestDispatcher.RequestResult> Execute(string method, string path, JsonObject? body, string? givenToken = null) =>
        _requests.Execute(method, _endpoints.MainApi(path), body, IndicatorDelaySeconds, givenToken: givenToken);
}
