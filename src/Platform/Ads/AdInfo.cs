namespace Orvane.Platform.Ads;

/// <summary>An ad that has loaded: <see cref="AdId"/> is unique per loaded ad (the id a reward claim names).</summary>
public sealed record AdInfo(AdFormat Format, string AdUnitId, string AdId, string NetworkName);
