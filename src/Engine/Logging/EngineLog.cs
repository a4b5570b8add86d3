namespace Engine.Logging;

/// <summary>
/// The engine log. Every entry goes to the sink and then to <see cref="LogMessageReceived"/>.
/// Contract: logging never throws. A handler that throws is reported to the sink only (never
/// back through the event), so a handler that logs cannot loop. Entries may be written from any
/// thread; handlers run on the thread that logged.
/// </summary>
public sealed class EngineLog
{
    private readonly ILogSink _sink;
    private LogMessageHandler[] _handlers = [];
    private readonly Lock _gate = new();
    [ThreadStatic] private static int t_depth;

    public EngineLog(ILogSink? sink = null) => _sink = sink ?? new ConsoleLogSink();

    /// <summary>Raised after each entry is written; see the class contract.</summary>
    public event LogMessageHandler LogMessageReceived
    {
        add { lock (_gate) _handlers = [.. _handlers, value]; }
        remove { lock (_gate) _handlers = Array.FindAll(_handlers, h => h != value); }
    }

    public void Log(string message) => Write(LogType.Log, message, "");
    public void LogWarning(string message) => Write(LogType.Warning, message, "");
    public void LogError(string message) => Write(LogType.Error, message, "");

    /// <summary>An exception entry: "Type: message" with the exception's stack trace (inner exceptions included).</summary>
    public void LogException(Exception exception)
    {
        var message = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogType.Exception, message, exception.ToString());
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        try
        {
            _sink.Write(type, message, stackTrace);
        }
        catch
        {
            // a broken sink must not take the game down; nothing better to report to
        }
        if (t_depth > 0)
            return; // a handler logged: written to the sink, not echoed through the event again
        var handlers = _handlers;
        t_depth++;
        try
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    try { _sink.Write(LogType.Exception, $"log handler failed: {e.Message}", e.ToString()); }
                    catch { /* see above */ }
                }
            }
        }
        finally
        {
            t_depth--;
        }
    }
}
