using Orvane.Core;

namespace Pellam.Analytics;

/// <summary>The game's events plugin: the SDK's loading and attribution events go to the attribution bridge.</summary>
public sealed class OrvaneEventsPlugin(SingularAnalytics singular, Func<string> userId) : IOrvaneEventsPlugin
{
    private readonly SingularAnalytics _singular = singular ?? throw new ArgumentNullException(nameof(singular));
    private readonly Func<string> _userId = userId ?? throw new ArgumentNullException(nameof(userId));

    public void OnLoadingCompleted() => _singular.OnOrvaneLoadingCompleted(_userId());

    public void LogSingularEvent(string eventName) => _singular.LogEvent(eventName);

    public void LogSingularEvent(string eventName, IReadOnlyDictionary<string, object> args) => _singular.LogEvent(eventName, args);
}
