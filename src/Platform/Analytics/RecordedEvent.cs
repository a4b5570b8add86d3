namespace Orvane.Platform.Analytics;

/// <summary>An analytics event as recorded by <see cref="InMemoryAnalytics"/>.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, string? UserId);
