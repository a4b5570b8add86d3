namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary>One purchase: the product id and when it was bought (Unix ms).</summary>
public sealed class PurchasedProductData(DataObject node)
{
    public string ProductId { get; } = node.StringOrReport("productId", "<null>");

    public long? PurchasedAt { get; } = ReportedRead.OrDefault(() => node.OptionalLong("purchasedAt"), null);
}
