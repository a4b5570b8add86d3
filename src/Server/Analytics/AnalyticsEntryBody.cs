/*
 * Carries one incoming analytics entry, with each field nullable so that absence stays visible.
 */
namespace Orvane.Server.Analytics;

public sealed record AnalyticsEntryBody(
    string? Kind,
    string? Name,
    AnalyticsParameterBody[]? Parameters,
    string? Value,
    string? ExceptionType,
    string? Message,
    string? StackTrace,
    string? UserId,
    long? TimeMs);
