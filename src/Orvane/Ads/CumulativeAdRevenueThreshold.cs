namespace Orvane.Ads;

/// <summary>
/// An analytics event logged once when the player's total ad revenue first reaches
/// <see cref="minRevenue"/> within <see cref="timeWindowInMinutes"/> of the account's creation.
/// </summary>
public readonly record struct CumulativeAdRevenueThreshold(string eventId, float timeWindowInMinutes, double minRevenue);
