using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Requests;

namespace Orvane.Shop;

/// <summary>
/// Hands a completed store purchase to the main API, which credits it and answers with the event
/// and the boost delivered. Nothing in the SDK calls it; the host game's purchase flow does.
/// </summary>
public sealed class ShopService
{
    public const string DeliverPlayProductPath = "/v0/shop/deliver-play-product";

    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;
    private readonly string _packageName;

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    /// <param name="packageName">The application's package identifier, from the platform.</param>
    public ShopService(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints, string packageName)
    {
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        _packageName = packageName ?? "";
    }

    /// <summary>Delivers a Play-store purchase; none when the answer cannot be read (reported). A bad receipt or a refused post fails the task.</summary>
    public async Task<DeliverProductResponse?> DeliverProduct(string productId, string receipt)
    {
        var result = await DeliverPlayProduct(productId, receipt);
        AnalyticsManager.LogDeliverProduct(productId);
        try
        {
            return AuthorisedRequests.ReadAnswer<DeliverProductResponse>(result, "delivery");
        }
        catch (JsonException e)
        {
            OrvaneAnalytics.LogException(e);
            return null;
        }
    }

    public Task<RequestDispatcher.RequestResult> DeliverPlayProduct(string productId, string receipt)
    {
        var token = PurchaseToken(receipt);
        var body = new JsonObject
        {
            ["gameId"] = _config.gameId,
            ["platformId"] = _config.playPlatformId,
            ["productId"] = productId,
            ["packageName"] = _packageName,
            ["purchaseToken"] = token,
        };
        return _requests.Execute("POST", _endpoints.MainApi(DeliverPlayProductPath), body);
    }

    /// <summary>The receipt's "Payload" text, its "json" text, its "purchaseToken"; a receipt without that nesting throws.</summary>
    public static string PurchaseToken(string receipt)
    {
        static JsonObject Parse(string? text, string what) =>
            JsonNode.Parse(text ?? throw new FormatException("The receipt has no " + what)) as JsonObject
            ?? throw new FormatException("The receipt's " + what + " is not an object");
        try
        {
            var googlePlayReceipt = Parse(receipt, "receipt");
            var payload = Parse(googlePlayReceipt["Payload"]?.GetValue<string>(), "Payload");
            var json = Parse(payload["json"]?.GetValue<string>(), "json");
            return json["purchaseToken"]?.GetValue<string>() is { Length: > 0 } token
                ? token
                : throw new FormatException("The receipt has no purchaseToken");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException("The receipt cannot be read: " + e.Message, e);
        }
    }

    public sealed record DeliverProductResponse(DeliverProductResponseData? data);

    public sealed record DeliverProductResponseData(string eventId, DeliverProductBoostData? boost);

    public sealed record DeliverProductBoostData(long amount, string id, DeliverProductPrizeData[]? jackpots, DeliverProductPrizeData[]? runnersUp, string replyStringId, string type);

    public sealed record DeliverProductPrizeData(long amount, long count, string type);
}
