namespace Orvane.Platform.Ads;

/// <summary>
/// A loaded ad: <see cref="AdId"/> is unique per loaded ad (the id a reward claim names). The
/// placement is set once the ad is shown at one; the revenue is what the ad pays when shown, in US dollars.
/// </summary>
public sealed record AdInfo(AdFormat Format, string AdUnitId, string AdId, string NetworkName, string Placement, double RevenueUsd);
