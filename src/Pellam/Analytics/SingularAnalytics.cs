using Orvane.Platform.Ads;
using Orvane.Platform.Analytics;

namespace Pellam.Analytics;

/// <summary>
/// The game's bridge to the attribution-analytics service: the player's id once the SDK has
/// loaded, events by name, and the ad revenue the mediation service reports.
/// </summary>
public sealed class SingularAnalytics : IDisposable
{
    public const string AdPlatform = "AppLovin";
    public const string Currency = "USD";

    private readonly DesktopAttribution _attribution;
    private readonly DesktopAdMediation? _mediation;

    /// <param name="mediation">The ad-mediation service whose revenue is reported; none reports none.</param>
    public SingularAnalytics(DesktopAttribution attribution, DesktopAdMediation? mediation)
    {
        _attribution = attribution ?? throw new ArgumentNullException(nameof(attribution));
        _mediation = mediation;
        if (_mediation is not null)
            _mediation.RevenuePaid += TrackAdRevenuePaidEvent;
    }

    public void OnOrvaneLoadingCompleted(string userId) => _attribution.SetCustomUserId(userId);

    public void LogEvent(string eventName) => _attribution.Event(eventName);

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object> args) => _attribution.Event(eventName, args);

    /// <summary>Reports a paid ad's revenue; a report without its ad says nothing.</summary>
    public void TrackAdRevenuePaidEvent(AdInfo? ad)
    {
        if (ad is null)
            return;
        _attribution.AdRevenue(AdPlatform, Currency, ad.RevenueUsd, ad.AdUnitId, ad.NetworkName, ad.Placement);
    }

    public void Dispose()
    {
        if (_mediation is not null)
            _mediation.RevenuePaid -= TrackAdRevenuePaidEvent;
    }
}
