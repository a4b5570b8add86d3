/*
 * Serves a canned location lookup and lets an admin change it. Both routes share the singleton
 * GeoAnswers: the admin PUT validates a body and stores it through Set, and the player GET reads
 * through For with the verified uid. A returned failure name selects the reply, otherwise Lookup
 * shapes the answer. AddGeo has to run before the app is built, since the handlers take GeoAnswers
 * from the container.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Geo;

/// <summary>
/// The location lookup service on <c>/geo</c>: <c>GET /geo/getIP</c> with the player's bearer,
/// answering <c>{status, msg, data}</c> where <c>data</c> is the lookup (its own <c>status</c>
/// "success" when it worked). The admin sets the answer or a failure with <c>PUT /admin/geo</c>.
/// </summary>
public static class GeoEndpoints
{
    public sealed class GeoOverrideBody
    {
        public string? Uid { get; init; }
        public JsonObject? Answer { get; init; }
        public string? Failure { get; init; }
    }

    public static IServiceCollection AddGeo(this IServiceCollection services) =>
        services.AddOptions<GeoSettings>().BindConfiguration("Geo").Services.AddSingleton<GeoAnswers>();

    public static IEndpointRouteBuilder MapGeo(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/geo").RequireIdToken().MapGet("/getIP", (HttpContext http, GeoAnswers answers) =>
        {
            var (answer, failure) = answers.For(http.Uid());
            // Failures surface at different levels: "rate-limited" puts 429 only in the body while
            // HTTP stays 200, "not-found" is a real HTTP 404 in the server's error shape, and
            // "lookup-failed" keeps the outer status 200 with "fail" inside data. A null failure
            // reaches the last arm, which needs a non-null answer.
            return failure switch
            {
                "rate-limited" => Results.Json(new JsonObject { ["status"] = 429, ["msg"] = "Too many requests", ["data"] = null }),
                "not-found" => ApiErrors.NotFound("No lookup for this address"),
                "lookup-failed" => Results.Json(new JsonObject
                {
                    ["status"] = 200,
                    ["msg"] = "reserved range",
                    ["data"] = new JsonObject { ["query"] = "127.0.0.1", ["status"] = "fail", ["message"] = "reserved range" },
                }),
                _ => Results.Json(new JsonObject { ["status"] = 200, ["msg"] = "ok", ["data"] = Lookup(answer!) }),
            };
        });

        app.MapGroup("/admin/geo").RequireAdminToken().MapPut("/", (GeoOverrideBody body, GeoAnswers answers) =>
        {
            if (body.Uid is not null && !ServiceIds.IsValid(body.Uid))
                return ApiErrors.BadRequest("uid must be 1 to 64 letters, digits, '_' or '-'");
            if (body.Answer is not null && body.Failure is not null)
                return ApiErrors.BadRequest("Give an answer or a failure, not both");
            if (body.Failure is not null && !GeoAnswers.Failures.Contains(body.Failure, StringComparer.Ordinal))
                return ApiErrors.BadRequest("failure must be one of " + string.Join(", ", GeoAnswers.Failures));
            // A JSON null arrives as a null node, so it is refused like a number or an object. An
            // empty object passes, and Lookup fills the fields it lacks.
            if (body.Answer is { } given && given.Any(p => !GeoAnswers.Fields.Contains(p.Key, StringComparer.Ordinal) || p.Value is not JsonValue v || !v.TryGetValue(out string? _)))
                return ApiErrors.BadRequest("answer holds only the texts " + string.Join(", ", GeoAnswers.Fields));
            answers.Set(body.Uid, body.Answer, body.Failure);
            return Results.Json(new JsonObject { ["ok"] = true });
        });
        return app;
    }

    private static JsonObject Lookup(JsonObject answer)
    {
        var data = new JsonObject { ["query"] = "127.0.0.1", ["status"] = "success", ["message"] = "" };
        // A JsonNode can have only one parent, so each value is cloned; attaching the stored node
        // itself would throw. An absent field becomes "".
        foreach (var field in GeoAnswers.Fields)
            data[field] = answer[field]?.DeepClone() ?? "";
        return data;
    }
}
