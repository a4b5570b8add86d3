namespace Orvane.Core;

/// <summary>The levels <see cref="TLog"/> writes at. There is no exception level: crash reporting never sees a log line.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
}
