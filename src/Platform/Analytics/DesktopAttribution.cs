namespace Orvane.Platform.Analytics;

/// <summary>
/// The desktop's attribution-analytics service: a custom user id, events by name (with
/// attributes) and ad revenue, recorded through the analytics backend as "attribution_event" and
/// "attribution_ad_revenue" events that carry the custom user id, so the local server's analytics
/// (and its admin read) show them. Nothing leaves the machine. Never fails towards the caller.
/// </summary>
public sealed class DesktopAttribution(IAnalyticsBackend backend)
{
    public const string EventName = "attribution_event";
    public const string RevenueEventName = "attribution_ad_revenue";

    private readonly IAnalyticsBackend _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public string CustomUserId { get; private set; } = "";

    public void SetCustomUserId(string userId) => CustomUserId = userId ?? "";

    public void Event(string name) => Event(name, null);

    public void Event(string name, IReadOnlyDictionary<string, object>? attributes)
    {
        List<AnalyticsParameter> parameters = [new("event", name ?? ""), new("custom_user_id", CustomUserId)];
        if (attributes is not null)
            foreach (var (key, value) in attributes)
                parameters.Add(value is double or float or int or long ? new AnalyticsParameter(key, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)) : new AnalyticsParameter(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        _backend.LogEvent(EventName, parameters);
    }

    /// <summary>Ad revenue: platform, currency, revenue, ad unit, network and placement.</summary>
    public void AdRevenue(string adPlatform, string currency, double revenue, string adUnitId, string networkName, string placement) =>
        _backend.LogEvent(RevenueEventName,
        [
            new("ad_platform", adPlatform), new("currency", currency), new("revenue", revenue), new("ad_unit_id", adUnitId),
            new("network_name", networkName), new("placement", placement), new("custom_user_id", CustomUserId),
        ]);
}
