namespace Orvane.Platform.Analytics;

/// <summary>
/// The hosted crash-reporting service. Accepts calls from any thread and never fails towards
/// the caller.
/// </summary>
public interface ICrashReporting
{
    /// <summary>Records a non-fatal report: the exception's type name, its message and its stack trace as text.</summary>
    void RecordNonFatal(string exceptionType, string message, string stackTrace);

    /// <summary>The user id attached to every later report.</summary>
    void SetUserId(string userId);
}
