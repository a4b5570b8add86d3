using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Core.Requests;

namespace Orvane.Bank;

/// <summary>
/// Claims the reward of a watched rewarded ad on the main API, which credits the player's
/// in-game currency and answers the new balance. Nothing is caught: the caller sees every failure
/// and checks <see cref="ClaimAdRewardResponse.data"/> (none for a refused claim).
/// </summary>
public sealed class BankService
{
    public const string ClaimAdRewardPath = "/v0/claim-ad-reward";

    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    public BankService(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints)
    {
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    public async Task<ClaimAdRewardResponse> ClaimAdReward(string adId, string placementId)
    {
        var body = new JsonObject { ["gameId"] = _config.gameId, ["adId"] = adId, ["placementId"] = placementId };
        var result = await _requests.Execute("POST", _endpoints.MainApi(ClaimAdRewardPath), body);
        return AuthorisedRequests.ReadAnswer<ClaimAdRewardResponse>(result, "ad reward");
    }

    public sealed record ClaimAdRewardResponse(ClaimAdRewardResponseData? data);

    public sealed record ClaimAdRewardResponseData(int hardCurrency);
}
