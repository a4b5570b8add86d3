namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary><c>bank/productsToProcess</c>: products by key.</summary>
public sealed class ProductsToProcessData(DataObject node)
{
    public ICollection<string> Keys => node.Keys;

    /// <summary>The product under <paramref name="key"/>; none when the key is absent.</summary>
    public ProductData? OptionalProduct(string key) =>
        node.Keys.Contains(key) ? new ProductData(ReportedRead.Child(node, key)) : null;

    /// <summary>Removes the product from the local copy only.</summary>
    public bool Remove(string key) => node.Remove(key);
}
