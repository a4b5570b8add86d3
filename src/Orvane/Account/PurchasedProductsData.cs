namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary><c>bank/purchasedProducts</c>: one purchase per key, in key order.</summary>
public sealed class PurchasedProductsData
{
    public PurchasedProductsData(DataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var key in node.Keys.ToList())
            Products.Add(new PurchasedProductData(ReportedRead.Child(node, key)));
    }

    public List<PurchasedProductData> Products { get; } = [];

    public bool ContainsProductWithId(string id) => Products.Exists(p => string.Equals(p.ProductId, id, StringComparison.Ordinal));

    /// <summary>The latest purchase time of that product; none when it was never bought (or never with a time).</summary>
    public long? LastPurchaseTimestampForProductWithId(string id) =>
        Products.Where(p => string.Equals(p.ProductId, id, StringComparison.Ordinal) && p.PurchasedAt is not null).Max(p => p.PurchasedAt);

    public List<string> GetProductIds() => [.. Products.Select(p => p.ProductId)];
}
