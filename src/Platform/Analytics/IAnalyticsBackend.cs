namespace Orvane.Platform.Analytics;

/// <summary>
/// The hosted analytics service. Calls never fail towards the caller: delivery is the
/// service's business, and events sent before a user id is set carry none.
/// </summary>
public interface IAnalyticsBackend
{
    /// <summary>Records the event with its parameters, in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>The user id attached to every later event.</summary>
    void SetUserId(string userId);

    void SetUserProperty(string name, string value);
}
