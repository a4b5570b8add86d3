namespace Orvane.Server.Shop;

/// <summary>Settings of the shop (section "Shop").</summary>
public sealed class ShopSettings
{
    /// <summary>The boost products and their sats; settings "Shop:Products:{id}" add products or change these.</summary>
    public Dictionary<string, long> Products { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["boost_small"] = 1000,
        ["boost_large"] = 5000,
    };

    /// <summary>The most a purchase raises the first jackpot line to, in sats.</summary>
    public long JackpotMaxSats { get; set; } = 1_000_000;
}
