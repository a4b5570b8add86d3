using System.Text.Json.Nodes;

namespace Orvane.Server.Analytics;

/// <summary>
/// One logged entry: an analytics event, a user property or a non-fatal crash report.
/// <see cref="Anonymous"/> is false only when a valid ID token came with the batch: then
/// <see cref="UserId"/> is the token's user. Otherwise the user id is what the app claimed.
/// </summary>
public sealed record AnalyticsEntry
{
    /// <summary>The log's order; 0 until the entry is stored.</summary>
    public long Seq { get; init; }

    /// <summary>"event", "property" or "crash".</summary>
    public required string Kind { get; init; }

    /// <summary>The event's or the property's name.</summary>
    public string? Name { get; init; }

    /// <summary>An event's parameters.</summary>
    public JsonArray? Parameters { get; init; }

    /// <summary>A user property's value.</summary>
    public string? Value { get; init; }

    /// <summary>A crash report's exception.</summary>
    public string? ExceptionType { get; init; }

    public string? Message { get; init; }

    public string? StackTrace { get; init; }

    public string? UserId { get; init; }

    public string? InstallationId { get; init; }

    public long? ClientTimeMs { get; init; }

    /// <summary>When the server stored it; 0 until then.</summary>
    public long ServerTimeMs { get; init; }

    public bool Anonymous { get; init; } = true;
}
