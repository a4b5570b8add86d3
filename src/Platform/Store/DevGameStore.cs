using System.Text.Json.Nodes;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Store;

/// <summary>
/// The desktop's game store: a fixed list of development products; a purchase asks the
/// <see cref="IPurchaseTokenIssuer"/> for its token and answers with a receipt in the store's
/// shape. <see cref="Failures"/> makes purchases fail as the store would (no connection, a
/// declined payment). Results resume on the caller's context.
/// </summary>
public sealed class DevGameStore(IEnumerable<DevProduct> products, IPurchaseTokenIssuer tokens, string packageName)
{
    private readonly List<DevProduct> _products = [.. products ?? throw new ArgumentNullException(nameof(products))];
    private readonly IPurchaseTokenIssuer _tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));

    /// <summary>The development products this store sells.</summary>
    public static IReadOnlyList<DevProduct> DefaultProducts { get; } =
    [
        new("boost_small", "Small boost", "$0.99"),
        new("boost_large", "Large boost", "$4.99"),
    ];

    public IReadOnlyList<DevProduct> Products => _products;

    /// <summary>The application's package identifier, as the store knows the app.</summary>
    public string PackageName { get; } = packageName ?? "";

    public FailureSwitch Failures { get; } = new();

    public async Task<DevPurchase> PurchaseAsync(string productId)
    {
        if (!_products.Any(p => p.ProductId == productId))
            throw new ArgumentException($"The store sells no product \"{productId}\"", nameof(productId));
        Failures.ThrowIfSet();
        var token = await _tokens.IssueAsync(productId);
        var orderId = "DEV." + Guid.NewGuid().ToString("N")[..20];
        var inner = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = productId,
            ["purchaseState"] = 0,
            ["purchaseToken"] = token,
        };
        var payload = new JsonObject { ["json"] = inner.ToJsonString(), ["signature"] = "" };
        var receipt = new JsonObject
        {
            ["Store"] = "GooglePlay",
            ["TransactionID"] = token,
            ["Payload"] = payload.ToJsonString(),
        };
        return new DevPurchase(productId, orderId, token, receipt.ToJsonString());
    }
}
