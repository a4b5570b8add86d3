namespace Orvane.Platform.Ads;

/// <summary>What an ad earned, in US dollars, for the placement it was shown at.</summary>
public sealed record AdRevenue(AdInfo Ad, string Placement, double RevenueUsd);
