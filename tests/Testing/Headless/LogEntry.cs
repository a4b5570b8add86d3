/*
 * Immutable value holding one log call, equal to another with equal parts.
 */
using Engine.Logging;

namespace Testing.Headless;

public sealed record LogEntry(LogType Type, string Message, string StackTrace);
