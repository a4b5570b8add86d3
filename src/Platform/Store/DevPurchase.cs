namespace Orvane.Platform.Store;

/// <summary>
/// A completed purchase. <see cref="Receipt"/> has the store's receipt shape: a JSON object whose
/// "Payload" is a JSON text whose "json" is a JSON text holding "purchaseToken". The token is a
/// credential: keep it out of logs.
/// </summary>
public sealed record DevPurchase(string ProductId, string OrderId, string PurchaseToken, string Receipt);
