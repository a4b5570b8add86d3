namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary>
/// The SDK's part of the account, <c>bank</c>: hard currency, ad revenue, creation time,
/// products to process, purchases and watched ads. Reading inserts the empty product nodes.
/// </summary>
public sealed class BankData
{
    private readonly DataObject _node;

    public BankData(DataObject node)
    {
        _node = node ?? throw new ArgumentNullException(nameof(node));
        ProductsToProcess = new ProductsToProcessData(ReportedRead.ChildOrCreate(node, "productsToProcess"));
        PurchasedProducts = new PurchasedProductsData(ReportedRead.ChildOrCreate(node, "purchasedProducts"));
        var watched = ReportedRead.OrDefault(() => node.OptionalChild("watchedAds"), null);
        WatchedAds = watched is null ? [] : [.. watched.Keys.Select(key => new WatchedAdData(ReportedRead.OrDefault(() => new DataObject(watched.RawDictionary[key]), new DataObject())))];
    }

    /// <summary>The balance; the setter changes the local copy only.</summary>
    public int HardCurrency
    {
        get => ReportedRead.OrDefault(() => _node.OptionalInt("hardCurrency") ?? 0, 0);
        set => _node.SetInt("hardCurrency", value);
    }

    public double CumulativeAdRevenue => ReportedRead.OrDefault(() => _node.OptionalDouble("cumulativeAdRevenue") ?? 0, 0);

    /// <summary>When the account was created (Unix ms); none when unknown.</summary>
    public long? CreatedAt => ReportedRead.OrDefault(() => _node.OptionalLong("createdAt"), null);

    public ProductsToProcessData ProductsToProcess { get; }

    public IReadOnlyList<WatchedAdData> WatchedAds { get; }

    public PurchasedProductsData PurchasedProducts { get; }
}
