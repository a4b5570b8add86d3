using System.Text.Json.Nodes;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Store;

/// <summary>The development store's purchase on the local server, which mints the token for the signed-in player.</summary>
public sealed class HttpPurchaseTokenIssuer(BackendHttp http, IIdTokenSource tokens) : IPurchaseTokenIssuer
{
    public async Task<string> IssueAsync(string productId)
    {
        var idToken = await tokens.GetIdTokenAsync();
        var answer = await http.SendAsync(HttpMethod.Post, "standin/store/purchases", new JsonObject { ["productId"] = productId }, idToken);
        return answer?["purchaseToken"]?.GetValue<string>() is { Length: > 0 } token
            ? token
            : throw new BackendException(BackendErrorKind.Server, "bad_response", "The store answered without a purchase token", 200);
    }
}
