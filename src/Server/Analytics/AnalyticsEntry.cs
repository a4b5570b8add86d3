using System.Text.Json.Nodes;

namespace Orvane.Server.Analytics;

/// <summary>One logged entry: an analytics event, a user property or a non-fatal crash report.</summary>
public sealed record AnalyticsEntry(
    long Seq,
    string Kind,
    string? Name,
    JsonArray? Parameters,
    string? Value,
    string? ExceptionType,
    string? Message,
    string? StackTrace,
    string? UserId,
    string? InstallationId,
    long? ClientTimeMs,
    long ServerTimeMs);
