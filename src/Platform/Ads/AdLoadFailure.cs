namespace Orvane.Platform.Ads;

/// <summary>Why a load failed, and after how many seconds the mediation tries again.</summary>
public sealed record AdLoadFailure(AdFormat Format, string AdUnitId, string Code, string Message, int Attempt, double RetryInSeconds);
