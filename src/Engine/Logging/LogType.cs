namespace Engine.Logging;

/// <summary>Severity of an engine log entry. <see cref="Exception"/> entries carry the exception's stack trace.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
