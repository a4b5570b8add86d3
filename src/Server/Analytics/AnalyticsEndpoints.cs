/*
 * Checks batches of analytics entries from an app and hands the accepted ones to the singleton
 * AnalyticsLog. The batch route runs Validate on each entry, collects the results and appends them
 * in one call after the last has passed, so an error stops the batch before anything reaches the
 * log. Validate turns the loosely typed body into an AnalyticsEntry holding only the fields its
 * kind allows. AddAnalytics must have registered the log before MapAnalytics runs, because mapping
 * resolves it.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Server.Hosting;

namespace Orvane.Server.Analytics;

/// <summary>
/// POST /analytics/batch takes events, user properties and crash reports from an app; a batch
/// with one bad entry is refused whole. GET /admin/analytics reads the log.
/// </summary>
public static partial class AnalyticsEndpoints
{
    /// <summary>
    /// These limits bound how much one request can add to the log. Text lengths count UTF-16 units,
    /// not bytes, so non-ASCII text takes more room once encoded.
    /// </summary>
    public const int MaxEntries = 200;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 1000;
    public const int MaxMessageLength = 16 * 1024;
    public const int MaxStackTraceLength = 128 * 1024;

    /// <summary>
    /// One letter plus up to 39 further characters gives the 40 that the error messages mention;
    /// change both together.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex NamePattern();

    public static IServiceCollection AddAnalytics(this IServiceCollection services) => services.AddSingleton<AnalyticsLog>();

    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder app)
    {
        // Resolved for its side effect: the log is constructed while routes are mapped, so a
        // missing registration or failing constructor shows at startup and not on the first
        // request.
        app.ServiceProvider.GetRequiredService<AnalyticsLog>();
        app.MapPost("/analytics/batch", (HttpContext http, AnalyticsBatchBody body, AnalyticsLog log) =>
        {
            // the body's user id is only the app's claim; a valid bearer token says who it is
            var verifiedUid = http.OptionalUid();
            if (body.Entries is null || body.Entries.Length == 0 || body.Entries.Length > MaxEntries)
                return ApiErrors.BadRequest($"\"entries\" must hold 1 to {MaxEntries} entries");
            if (body.InstallationId is { Length: > 100 })
                return ApiErrors.BadRequest("\"installationId\" is too long");
            var entries = new List<AnalyticsEntry>();
            for (var i = 0; i < body.Entries.Length; i++)
            {
                // Returning at the first problem drops the entries collected so far. The index in
                // the message counts from 0.
                var problem = Validate(body.Entries[i], body.InstallationId, out var entry);
                if (problem is not null)
                    return ApiErrors.BadRequest($"Entry {i}: {problem}");
                // A verified uid replaces whatever the entry claimed and marks it as not
                // anonymous; without one the claimed id is kept.
                entries.Add(verifiedUid is null ? entry! : entry! with { UserId = verifiedUid, Anonymous = false });
            }

            log.Append(entries);
            return Results.Json(new { accepted = entries.Count });
        });
        // A missing limit gives 1000 and others are pulled into range: 0 becomes 1 and 50000
        // becomes 10000.
        app.MapGet("/admin/analytics", (AnalyticsLog log, string? kind, string? name, long? afterSeq, int? limit) =>
            Results.Json(new { entries = log.Read(kind, name, afterSeq ?? 0, Math.Clamp(limit ?? 1000, 1, 10_000)) }))
            .RequireAdminToken();
        return app;
    }

    /// <summary>
    /// Returns null and sets entry on success; otherwise returns the message for the client and
    /// leaves entry null, which is what lets the caller use "entry!" after its check.
    /// </summary>
    private static string? Validate(AnalyticsEntryBody e, string? installationId, out AnalyticsEntry? entry)
    {
        entry = null;
        if (e.UserId is { Length: > 256 })
            return "\"userId\" is too long";
        switch (e.Kind)
        {
            case AnalyticsLog.EventKind:
                {
                    if (e.Name is null || !NamePattern().IsMatch(e.Name))
                        return "an event name is 1 to 40 letters, digits and underscores, starting with a letter";
                    // Fields belonging to another kind are refused, not dropped, so a client that
                    // mixes kinds finds out.
                    if (e.Value is not null || e.ExceptionType is not null || e.Message is not null || e.StackTrace is not null)
                        return "an event carries only a name and parameters";
                    // An array of small objects keeps the parameters in the order sent and keeps
                    // repeated names, which a single object could not.
                    var parameters = new JsonArray();
                    foreach (var p in e.Parameters ?? [])
                    {
                        if (p.Name is null || !NamePattern().IsMatch(p.Name))
                            return "a parameter name is 1 to 40 letters, digits and underscores, starting with a letter";
                        // Counts the values present: a string with an integer gives 2 and a bare
                        // name gives 0, both refused. An empty string counts as present.
                        var given = (p.String is null ? 0 : 1) + (p.Integer is null ? 0 : 1) + (p.Double is null ? 0 : 1);
                        if (given != 1)
                            return $"parameter \"{p.Name}\" needs exactly one of string, integer, double";
                        if (p.String is { Length: > MaxTextLength })
                            return $"parameter \"{p.Name}\" is too long";
                        // JSON has no number for NaN or infinity, so such a value could not be
                        // serialised later.
                        if (p.Double is { } d && !double.IsFinite(d))
                            return $"parameter \"{p.Name}\" is not a finite number";
                        // The value's key records its type, so an integer 1 and a double 1 stay
                        // distinguishable in the log.
                        var json = new JsonObject { ["name"] = p.Name };
                        if (p.String is not null)
                            json["string"] = p.String;
                        else if (p.Integer is not null)
                            json["integer"] = p.Integer;
                        else
                            json["double"] = p.Double;
                        parameters.Add(json);
                    }

                    if (parameters.Count > MaxParameters)
                        return $"an event has at most {MaxParameters} parameters";
                    entry = new AnalyticsEntry { Kind = e.Kind, Name = e.Name, Parameters = parameters, UserId = e.UserId, InstallationId = installationId, ClientTimeMs = e.TimeMs };
                    return null;
                }

            case AnalyticsLog.UserPropertyKind:
                // An empty value is accepted; only a null one is refused.
                if (e.Name is null || !NamePattern().IsMatch(e.Name) || e.Value is null || e.Value.Length > MaxTextLength)
                    return "a user property needs a valid name and a value of at most 1000 characters";
                if (e.Parameters is not null || e.ExceptionType is not null || e.Message is not null || e.StackTrace is not null)
                    return "a user property carries only a name and a value";
                entry = new AnalyticsEntry { Kind = e.Kind, Name = e.Name, Value = e.Value, UserId = e.UserId, InstallationId = installationId, ClientTimeMs = e.TimeMs };
                return null;

            case AnalyticsLog.CrashKind:
                if (string.IsNullOrEmpty(e.ExceptionType) || e.ExceptionType.Length > MaxTextLength)
                    return "a crash report needs an exception type";
                // Message and stack trace must be present but may be empty, unlike the exception
                // type.
                if (e.Message is null || e.Message.Length > MaxMessageLength || e.StackTrace is null || e.StackTrace.Length > MaxStackTraceLength)
                    return "a crash report needs a message and a stack trace within their limits";
                if (e.Name is not null || e.Parameters is not null || e.Value is not null)
                    return "a crash report carries only the exception";
                entry = new AnalyticsEntry { Kind = e.Kind, ExceptionType = e.ExceptionType, Message = e.Message, StackTrace = e.StackTrace, UserId = e.UserId, InstallationId = installationId, ClientTimeMs = e.TimeMs };
                return null;

            // A null kind ends here too.
            default:
                return "\"kind\" is event, userProperty or crash";
        }
    }
}
