namespace Orvane.Core;

/// <summary>
/// The host game's events plugin: the SDK tells it when loading has completed and passes it the
/// attribution events. Implementations never fail towards the SDK.
/// </summary>
public interface IOrvaneEventsPlugin
{
    void OnLoadingCompleted();

    void LogSingularEvent(string eventName);

    void LogSingularEvent(string eventName, IReadOnlyDictionary<string, object> args);
}
