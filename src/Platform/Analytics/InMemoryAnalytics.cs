/*
 * Collects events and non-fatal reports in two lists, in call order, and stamps each entry with
 * the user id its own side holds at that moment. One lock guards the lists, the properties and
 * both ids, and the collection getters return snapshots taken under it. Setting an id later leaves
 * entries already recorded unchanged: log, set "u1", log again gives the ids null and "u1".
 */
namespace Orvane.Platform.Analytics;

/// <summary>
/// Analytics and crash reporting kept in memory, for tests and for runs without a server.
/// Safe to call from any thread.
/// </summary>
public sealed class InMemoryAnalytics : IAnalyticsBackend, ICrashReporting
{
    private readonly Lock _lock = new();
    private readonly List<RecordedEvent> _events = [];
    private readonly List<RecordedReport> _reports = [];
    private readonly Dictionary<string, string> _userProperties = [];
    private string? _analyticsUserId;
    private string? _crashUserId;

    public IReadOnlyList<RecordedEvent> Events
    {
        get
        {
            lock (_lock)
            {
                // Handing out the live list would let LogEvent change it during a caller's
                // enumeration, which throws.
                return [.. _events];
            }
        }
    }

    public IReadOnlyList<RecordedReport> Reports
    {
        get
        {
            lock (_lock)
            {
                return [.. _reports];
            }
        }
    }

    public string? AnalyticsUserId
    {
        get
        {
            lock (_lock)
            {
                return _analyticsUserId;
            }
        }
    }

    public string? CrashReportingUserId
    {
        get
        {
            lock (_lock)
            {
                return _crashUserId;
            }
        }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get
        {
            lock (_lock)
            {
                return new Dictionary<string, string>(_userProperties);
            }
        }
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        lock (_lock)
        {
            // The parameters are copied, so a caller may reuse its list; a null list throws before
            // anything is added.
            _events.Add(new RecordedEvent(name, [.. parameters], _analyticsUserId));
        }
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_lock)
        {
            // The indexer overwrites: the last value set for a name wins.
            _userProperties[name] = value;
        }
    }

    public void RecordNonFatal(string exceptionType, string message, string stackTrace)
    {
        lock (_lock)
        {
            _reports.Add(new RecordedReport(exceptionType, message, stackTrace, _crashUserId));
        }
    }

    /// <summary>
    /// Both interfaces declare the same signature; explicit implementations keep the two ids apart,
    /// where one public method would set both.
    /// </summary>
    void IAnalyticsBackend.SetUserId(string userId)
    {
        lock (_lock)
        {
            _analyticsUserId = userId;
        }
    }

    void ICrashReporting.SetUserId(string userId)
    {
        lock (_lock)
        {
            _crashUserId = userId;
        }
    }

    /// <summary>
    /// Keeps the user ids and properties, so entries recorded afterwards still carry the current
    /// id.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            _events.Clear();
            _reports.Clear();
        }
    }
}
