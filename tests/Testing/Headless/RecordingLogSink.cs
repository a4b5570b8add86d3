/*
 * Stores log calls in a list behind one lock, so threads can write while a test reads; each read
 * returns an array copy that later writes or a clear leave unchanged.
 */
using Engine.Logging;

namespace Testing.Headless;

/// <summary>Keeps every engine log entry so tests can assert on them.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    /// <summary>
    /// Filters a copy, so the lock is already released here.
    /// </summary>
    public IReadOnlyList<LogEntry> Exceptions => Entries.Where(e => e.Type == LogType.Exception).ToArray();

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_gate)
            _entries.Add(new LogEntry(type, message, stackTrace));
    }

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
