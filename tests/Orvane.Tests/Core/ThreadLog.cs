namespace Orvane.Tests.Core;

using Orvane.Core;

/// <summary>
/// Takes over the log output of the test's own context and keeps the lines written on the test's
/// own thread. Dispose to restore the previous output.
/// </summary>
internal sealed class ThreadLog : ILogOutput, IDisposable
{
    private readonly OrvaneContext _context = TestAmbient.Own();
    private readonly ILogOutput _previous;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = [];

    public ThreadLog()
    {
        _previous = _context.Log;
        _context.Log = this;
    }

    /// <summary>Each line as "Level|tag|text".</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Info(string tag, string text) => Record("Info", tag, text);

    public void Warning(string tag, string text) => Record("Warning", tag, text);

    public void Error(string tag, string text) => Record("Error", tag, text);

    public void Dispose() => _context.Log = _previous;

    private void Record(string level, string tag, string text)
    {
        if (Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_lines)
            _lines.Add(level + "|" + tag + "|" + text);
    }
}
