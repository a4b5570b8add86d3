using System.Text.Json.Nodes;

namespace Orvane.Server.Analytics;

/// <summary>
/// One logged entry: an analytics event, a user property or a non-fatal crash report.
/// <see cref="Anonymous"/> is false only when a valid ID token came with the batch: then
/// <see cref="UserId"/> is the token's user. Otherwise the user id is what the app claimed.
/// </summary>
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
    long ServerTimeMs,
    bool Anonymous = true);
