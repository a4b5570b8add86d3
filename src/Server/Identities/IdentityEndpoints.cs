/*
 * Puts HTTP routes in front of DiscordCodes and NostrKeys: the handlers check the input and shape
 * the answer, and those two singletons keep the data. The player routes under /v0/user take the
 * uid from the request's ID token, not from the body, while the bind route needs the admin token
 * and finds the player through the code. A code made by generate-code is what the admin route
 * later passes to DiscordCodes.Bind. AddIdentities has to run before the app is built, or the
 * handlers' services can't be resolved.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;
using Orvane.Server.Players;

namespace Orvane.Server.Identities;

/// <summary>
/// The main API's Discord connection code and Nostr key, and the admin action that stands in for
/// the Discord bot binding a code. Refusals the app shows are HTTP 200 with the body's status;
/// the Nostr calls accept 200..400, so their bad input answers in their own envelope too.
/// </summary>
public static partial class IdentityEndpoints
{
    public sealed class DiscordCodeBody
    {
        /// <summary>
        /// Required but nullable: the property must be present in the JSON, yet an explicit null
        /// still gets through deserialization, so the handlers check for null themselves.
        /// </summary>
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
    }

    public sealed class NpubBody
    {
        public required string? Npub { get; init; }
    }

    public sealed class BindBody
    {
        public required string? Code { get; init; }
        public required string? DiscordId { get; init; }
    }

    public static IServiceCollection AddIdentities(this IServiceCollection services) =>
        services.AddSingleton<DiscordCodes>().AddSingleton<NostrKeys>();

    public static IEndpointRouteBuilder MapIdentities(this IEndpointRouteBuilder app)
    {
        // Only the two writes share this group with its idempotency step; the npub read below has
        // a group of its own without it.
        var writes = app.MapGroup("/v0/user").RequireIdToken().WithIdempotency();
        writes.MapPost("/discord/generate-code", (HttpContext http, DiscordCodeBody body, DiscordCodes codes) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !ServiceIds.IsValid(body.PlatformId))
                return ApiErrors.BadRequest("gameId and platformId are required");
            var code = codes.Generate(http.Uid(), body.GameId!);
            return Results.Json(new JsonObject
            {
                ["status"] = 200,
                ["msg"] = "ok",
                ["data"] = new JsonObject
                {
                    ["connectionCode"] = code,
                    ["verificationMessage"] = "Send !verify " + code + " in the game's Discord server within 15 minutes.",
                },
            });
        });
        writes.MapPut("/profile/nostr/npub", async (HttpContext http, NostrKeys keys, IOptions<JsonOptions> json) =>
        {
            NpubBody? body;
            try
            {
                // Read by hand instead of as a bound parameter, so that malformed JSON or a
                // missing npub property ends in the catch below and is answered in the Nostr
                // envelope. A body of just null deserializes to null, which the check after the
                // catch handles through body?.Npub.
                body = await JsonSerializer.DeserializeAsync<NpubBody>(http.Request.Body, json.Value.SerializerOptions, http.RequestAborted);
            }
            catch (JsonException)
            {
                // Unreadable JSON is an HTTP 400, whereas a readable body with a bad key is
                // answered as HTTP 200 with 400 in the body's status.
                return Nostr(400, "The request is not a Nostr key", null, StatusCodes.Status400BadRequest);
            }
            if (!PlayerIdentityRules.IsNpub(body?.Npub))
                return Nostr(400, "That is not a Nostr public key: it starts with npub1 and has 63 characters", null);
            // Stored and answered in lower case, so a later read returns the same text as this
            // call.
            keys.Store(http.Uid(), body!.Npub!.ToLowerInvariant());
            return Nostr(200, "ok", body.Npub.ToLowerInvariant());
        });

        // A player without a key gets an npub of "" inside data, not a null data, because Find
        // turns a missing row into an empty string.
        app.MapGroup("/v0/user").RequireIdToken().MapGet("/profile/nostr/npub", (HttpContext http, NostrKeys keys) =>
            Nostr(200, "ok", keys.Find(http.Uid())));

        app.MapGroup("/admin/discord").RequireAdminToken().MapPost("/bind", (BindBody body, DiscordCodes codes) =>
        {
            // The shape is checked before the database is asked; a code typed in lower case, such
            // as ab12-cd34, is a bad request and not an unknown code.
            if (body.Code is null || !CodePattern().IsMatch(body.Code) || body.DiscordId is null || !DiscordIdPattern().IsMatch(body.DiscordId))
                return ApiErrors.BadRequest("code is XXXX-XXXX and discordId 1 to 20 digits");
            // The last arm answers for Unknown, and would also catch an outcome added to the enum
            // without an arm here.
            return codes.Bind(body.Code, body.DiscordId) switch
            {
                DiscordBindOutcome.Bound => Results.Json(new JsonObject { ["bound"] = true }),
                DiscordBindOutcome.AlreadyUsed => ApiErrors.Conflict("code_used", "The code was used already"),
                DiscordBindOutcome.Expired => ApiErrors.Problem(StatusCodes.Status410Gone, "code_expired", "The code has expired"),
                _ => ApiErrors.NotFound("No such code"),
            };
        });
        return app;
    }

    /// <summary>
    /// A null npub makes data null, as the refusals do; any other string, the empty one included,
    /// is wrapped in an object.
    /// </summary>
    private static IResult Nostr(int status, string message, string? npub, int httpStatus = StatusCodes.Status200OK) =>
        Results.Json(new JsonObject
        {
            ["status"] = status,
            ["msg"] = message,
            ["data"] = npub is null ? null : new JsonObject { ["npub"] = npub, ["error"] = "" },
        }, statusCode: httpStatus);

    /// <summary>
    /// The \z ends the match at the very end of the text, where $ would also let a trailing newline
    /// through.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9]{4}-[A-Z0-9]{4}\\z")]
    private static partial Regex CodePattern();

    /// <summary>
    /// Uses [0-9] because \d in .NET also matches digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,20}\\z")]
    private static partial Regex DiscordIdPattern();
}
