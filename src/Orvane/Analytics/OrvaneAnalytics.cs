namespace Orvane.Analytics;

using System.Diagnostics;
using System.Globalization;
using Orvane.Core;
using Orvane.Platform.Analytics;

/// <summary>
/// The SDK's sink for analytics events and crash reports. Events go to the hosted analytics
/// service, exceptions to crash reporting, each with a log line. Nothing here fails towards its
/// caller, and <see cref="ReportUnexpectedState"/> may be called from any thread.
/// </summary>
public static class OrvaneAnalytics
{
    public const string UnexpectedState = "Unexpected state";

    /// <summary>The hosted analytics service of the ambient context (<see cref="OrvaneContext.Analytics"/>).</summary>
    public static IAnalyticsBackend Analytics => OrvaneContext.Current.Analytics;

    /// <summary>The hosted crash-reporting service of the ambient context.</summary>
    public static ICrashReporting CrashReporting => OrvaneContext.Current.CrashReporting;

    public static void LogEvent(string name)
    {
        TLog.Debug("Log event: " + name);
        Send(name, []);
    }

    public static void LogEvent(string name, params EventParameter[] parameters)
    {
        TLog.Debug("Log event: " + name + ", " + string.Join(",", parameters.Select(p => p.NameValueString)));
        Send(name, [.. parameters.Select(p => p.Parameter)]);
    }

    public static void LogEvent(string name, string parameterName, string parameterValue)
    {
        TLog.Debug("Log event: " + name + ", " + parameterName + "=" + parameterValue);
        Send(name, [new AnalyticsParameter(parameterName, parameterValue ?? string.Empty)]);
    }

    public static void LogEvent(string name, string parameterName, int parameterValue) =>
        LogEvent(name, parameterName, (long)parameterValue);

    public static void LogEvent(string name, string parameterName, long parameterValue)
    {
        TLog.Debug(string.Format(CultureInfo.InvariantCulture, "Log event: {0}, {1}={2}", name, parameterName, parameterValue));
        Send(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    }

    public static void LogEvent(string name, string parameterName, double parameterValue)
    {
        TLog.Debug(string.Format(CultureInfo.InvariantCulture, "Log event: {0}, {1}={2}", name, parameterName, parameterValue));
        Send(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    }

    /// <summary>The user id of later events and crash reports.</summary>
    public static void SetUserId(string userId)
    {
        Guard(() => Analytics.SetUserId(userId));
        Guard(() => CrashReporting.SetUserId(userId));
    }

    public static void SetUserProperty(string name, string value) =>
        Guard(() => Analytics.SetUserProperty(name, value));

    /// <summary>
    /// Records <paramref name="exception"/> as a non-fatal report and writes "Log exception: "
    /// with its full text at error level. An exception that was never thrown carries the
    /// reporting call's stack instead of an empty one.
    /// </summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var stackTrace = exception.StackTrace ?? new StackTrace(1, fNeedFileInfo: true).ToString();
        Guard(() => CrashReporting.RecordNonFatal(exception.GetType().FullName ?? exception.GetType().Name, exception.Message, stackTrace));
        TLog.Error(string.Format(CultureInfo.InvariantCulture, "Log exception: {0}", exception));
    }

    /// <summary>Counts a state that should not occur, with the caller's stack; nothing is thrown.</summary>
    public static void ReportUnexpectedState(string message) =>
        LogException(new NoThrowException(message, new StackTrace(1, fNeedFileInfo: true).ToString()));

    public static void Assert(bool expectedState)
    {
        if (!expectedState)
        {
            LogException(new NoThrowException(UnexpectedState, new StackTrace(1, fNeedFileInfo: true).ToString()));
        }
    }

    private static void Send(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Guard(() => Analytics.LogEvent(name, parameters));

    // A failing sink must not take the player's action down with it.
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            TLog.Warning("Analytics sink failed: " + e.GetType().Name);
        }
    }
}
