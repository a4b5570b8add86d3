namespace Engine.Logging;

/// <summary>Receives every engine log entry: condition (the message), stack trace (empty unless known) and type.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);
