namespace Orvane.Account;

/// <summary>The purchases as they were when the snapshot was taken: the ids are copied, the times are asked of the list.</summary>
public sealed class PurchasedProductsSnapshot(PurchasedProductsData data)
{
    private readonly string[] _productIds = [.. data.GetProductIds()];
    private readonly PurchasedProductsData _data = data;

    public bool ContainsProductWithId(string id) => _productIds.Contains(id, StringComparer.Ordinal);

    public long? LastPurchaseTimestampForProductWithId(string id) => _data.LastPurchaseTimestampForProductWithId(id);
}
