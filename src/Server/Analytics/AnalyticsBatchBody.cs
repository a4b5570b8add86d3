/*
 * Carries a posted batch into MapAnalytics, which checks its nullable members.
 */
namespace Orvane.Server.Analytics;

public sealed record AnalyticsBatchBody(string? InstallationId, AnalyticsEntryBody[]? Entries);
