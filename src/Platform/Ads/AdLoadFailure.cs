namespace Orvane.Platform.Ads;

/// <summary>Why a load of the ad unit failed. The unit stays empty until it is asked to load again.</summary>
public sealed record AdLoadFailure(AdFormat Format, string AdUnitId, string Code, string Message);
