namespace Orvane.Platform.Ads;

/// <summary>An ad that has loaded: <see cref="AdId"/> is unique per loaded ad (the id a reward claim names).</summary>
public sealed record AdInfo(AdFormat Format, string AdUnitId, string AdId, string NetworkName);

/// <summary>Why a load failed, and after how many seconds the mediation tries again.</summary>
public sealed record AdLoadFailure(AdFormat Format, string AdUnitId, string Code, string Message, int Attempt, double RetryInSeconds);

/// <summary>What an ad earned, in US dollars, for the placement it was shown at.</summary>
public sealed record AdRevenue(AdInfo Ad, string Placement, double RevenueUsd);

/// <summary>The reward of a rewarded ad watched to the end.</summary>
public sealed record AdReward(AdInfo Ad, string Placement, string Label, int Amount);
