namespace Orvane.Tests.Core;

using Orvane.Core;
using Orvane.Platform.Analytics;

/// <summary>
/// Points the log and the analytics sinks of the test's own context at recorders and puts the
/// previous ones back on dispose.
/// </summary>
internal sealed class CapturedSinks : IDisposable
{
    private readonly OrvaneContext _context = TestAmbient.Own();
    private readonly ILogOutput _previousLog;
    private readonly IAnalyticsBackend _previousAnalytics;
    private readonly ICrashReporting _previousCrashReporting;

    public CapturedSinks()
    {
        (_previousLog, _previousAnalytics, _previousCrashReporting) = (_context.Log, _context.Analytics, _context.CrashReporting);
        _context.Log = Log;
        _context.Analytics = Analytics;
        _context.CrashReporting = Analytics;
    }

    /// <summary>The test's own context, whose sinks these are.</summary>
    public OrvaneContext Context => _context;

    public RecordingLog Log { get; } = new();

    public InMemoryAnalytics Analytics { get; } = new();

    public IReadOnlyList<string> EventNames => [.. Analytics.Events.Select(e => e.Name)];

    public void Dispose()
    {
        _context.Log = _previousLog;
        _context.Analytics = _previousAnalytics;
        _context.CrashReporting = _previousCrashReporting;
    }
}

/// <summary>Log lines as "Level message" (the caller location cut off), with a wait for a line to arrive.</summary>
internal sealed class RecordingLog : ILogOutput
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource Signal)> _waiters = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Completes once <paramref name="count"/> lines equal to <paramref name="line"/> have been written; fails after five seconds.</summary>
    public Task WaitForAsync(string line, int count = 1)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            var missing = count - _lines.Count(l => l == line);
            if (missing <= 0)
            {
                return Task.CompletedTask;
            }

            _waiters.Add((l => l == line && --missing == 0, signal));
        }

        // as long as the other waits: a loaded machine running the whole suite may take seconds for one round trip
        return signal.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public void Info(string tag, string text) => Record("Info", text);

    public void Warning(string tag, string text) => Record("Warning", text);

    public void Error(string tag, string text) => Record("Error", text);

    private void Record(string level, string text)
    {
        // "File.cs(12), Member: message" → "Level message"
        var cut = text.IndexOf(": ", StringComparison.Ordinal);
        var line = level + " " + (cut < 0 ? text : text[(cut + 2)..]);
        lock (_lock)
        {
            _lines.Add(line);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Match(line))
                {
                    _waiters[i].Signal.TrySetResult();
                    _waiters.RemoveAt(i);
                }
            }
        }
    }
}
