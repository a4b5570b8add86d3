namespace Orvane.Platform.Ads;

/// <summary>The reward of a rewarded ad watched to the end.</summary>
public sealed record AdReward(AdInfo Ad, string Label, int Amount);
