namespace Orvane.Server.Shop;

/// <summary>One development purchase: who bought which product, and what its delivery answered (once delivered).</summary>
public sealed record DevPurchase(string Token, string Uid, string ProductId, string? DeliveredData);
