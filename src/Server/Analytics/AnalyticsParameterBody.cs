/*
 * Carries one named parameter, its text, integer and double each nullable.
 */
namespace Orvane.Server.Analytics;

public sealed record AnalyticsParameterBody(string? Name, string? String, long? Integer, double? Double);
