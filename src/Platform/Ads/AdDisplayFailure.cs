namespace Orvane.Platform.Ads;

/// <summary>Why an ad of the unit could not be shown at the placement (none ready, another ad on screen).</summary>
public sealed record AdDisplayFailure(AdFormat Format, string AdUnitId, string Placement, string Message);
