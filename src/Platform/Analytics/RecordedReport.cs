namespace Orvane.Platform.Analytics;

/// <summary>A non-fatal report as recorded by <see cref="InMemoryAnalytics"/>.</summary>
public sealed record RecordedReport(string ExceptionType, string Message, string StackTrace, string? UserId);
