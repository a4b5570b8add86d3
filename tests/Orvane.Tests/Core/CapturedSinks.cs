namespace Orvane.Tests.Core;

using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Analytics;

/// <summary>The log and the analytics sinks are process-wide: tests that read them run alone, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideSinks
{
    public const string Name = "Process-wide sinks";
}

/// <summary>
/// Points the log and the analytics sinks at recorders for one test and puts the previous ones
/// back on dispose.
/// </summary>
internal sealed class CapturedSinks : IDisposable
{
    private readonly ILogOutput _previousLog = TLog.Output;
    private readonly IAnalyticsBackend _previousAnalytics = OrvaneAnalytics.Analytics;
    private readonly ICrashReporting _previousCrashReporting = OrvaneAnalytics.CrashReporting;

    public CapturedSinks()
    {
        TLog.Output = Log;
        OrvaneAnalytics.Analytics = Analytics;
        OrvaneAnalytics.CrashReporting = Analytics;
    }

    public RecordingLog Log { get; } = new();

    public InMemoryAnalytics Analytics { get; } = new();

    public IReadOnlyList<string> EventNames => [.. Analytics.Events.Select(e => e.Name)];

    public void Dispose()
    {
        TLog.Output = _previousLog;
        OrvaneAnalytics.Analytics = _previousAnalytics;
        OrvaneAnalytics.CrashReporting = _previousCrashReporting;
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

        return signal.Task.WaitAsync(TimeSpan.FromSeconds(5));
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
