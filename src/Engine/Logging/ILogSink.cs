namespace Engine.Logging;

/// <summary>Where engine log entries are written (console, file, test output).</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
