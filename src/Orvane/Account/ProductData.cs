namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary>A store product waiting to be processed: the hard currency it brings and its id.</summary>
public sealed class ProductData(DataObject node)
{
    public int HardCurrency => ReportedRead.OrDefault(() => node.OptionalInt("hardCurrency") ?? 0, 0);

    public string ProductId => ReportedRead.OrDefault(() => node.OptionalString("productId") ?? "", "");
}
