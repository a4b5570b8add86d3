/*
 * Registers the player services and maps their HTTP routes under /v0, in one group for reads and
 * one for writes. Both groups require an ID token, and handlers take the player's uid from the
 * request context. A typical handler runs a static check that returns a problem text or null,
 * answers a bad request on a problem, and only then calls PlayerProfiles or AccountMerges. That
 * order is what justifies the null-forgiving operators on the body values. AddProfiles must have
 * run on the service collection for the handlers to get their services.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Orvane.Server.Hosting;

namespace Orvane.Server.MainApi;

/// <summary>
/// The main API's player calls: profile check, initialise and update, location, used wallet,
/// existing-data check, account merge and rename. The caller is the verified bearer; a uid in a
/// body is only compared with it. Answers are <c>{data}</c> envelopes, the rename's
/// <c>{status, message, data}</c>, whose refusals are HTTP 200 with the refusal in the body.
/// </summary>
public static class ProfileEndpoints
{
    public sealed class InitialiseBody
    {
        public required bool HasWallet { get; init; }
    }

    /// <summary>
    /// A required property must be present in the JSON, or deserialising fails before the handler
    /// runs. The nullable ones may still be sent as null, which DeviceError then refuses with its
    /// own message.
    /// </summary>
    public sealed class UpdateBody
    {
        public required string? DeviceLanguage { get; init; }
        public required string? InstallationId { get; init; }
        public required int TimeZoneOffset { get; init; }
    }

    /// <summary>
    /// Only CountryCode and Region are read by the handler; the other four must be present in the
    /// JSON but are neither checked nor stored.
    /// </summary>
    public sealed class LocationBody
    {
        public required string? Continent { get; init; }
        public required string? ContinentCode { get; init; }
        public required string? Country { get; init; }
        public required string? CountryCode { get; init; }
        public required string? Region { get; init; }
        public required string? RegionName { get; init; }
    }

    public sealed class UsedWalletBody
    {
        public required string? WalletId { get; init; }
        public required string? WalletType { get; init; }
        public required string? LightningAddress { get; init; }
    }

    public sealed class MergeBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? PreviousUserId { get; init; }
        public required string? PreviousBearerToken { get; init; }
        public required bool OverwriteExistingData { get; init; }
    }

    public sealed class RenameBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? VantorId { get; init; }
    }

    /// <summary>
    /// AccountMerges must stay a singleton: its semaphore lets one merge run at a time only while
    /// all requests share the same instance.
    /// </summary>
    public static IServiceCollection AddProfiles(this IServiceCollection services) =>
        services.AddSingleton<ProfileStore>().AddSingleton<PlayerProfiles>().AddSingleton<AccountMerges>();

    public static IEndpointRouteBuilder MapProfiles(this IEndpointRouteBuilder app)
    {
        var reads = app.MapGroup("/v0").RequireIdToken();
        reads.MapGet("/user/profile", (HttpContext http, PlayerProfiles profiles) => Data(profiles.Describe(http.Uid())));
        reads.MapGet("/has-existing-orvane-account", (HttpContext http, AccountMerges merges) =>
        {
            var gameId = http.Request.Query["gameId"].ToString();
            // A missing gameId arrives as empty text, not null. The id becomes a segment of the
            // database path that HasExistingData reads, so it is checked first.
            if (!ServiceIds.IsValid(gameId))
                return ApiErrors.BadRequest("gameId must be 1 to 64 letters, digits, '_' or '-'");
            return Data(new JsonObject { ["hasExistingData"] = merges.HasExistingData(http.Uid(), gameId) });
        });

        // Routes that change something belong in this group, which adds idempotency handling to
        // the token check.
        var writes = app.MapGroup("/v0").RequireIdToken().WithIdempotency();
        // Repeating the call keeps an assigned name, yet HasWallet is stored anew each time.
        writes.MapPost("/user/profile/initialise", (HttpContext http, InitialiseBody body, PlayerProfiles profiles) =>
            Data(profiles.Initialise(http.Uid(), body.HasWallet)));
        writes.MapPost("/user/profile/update", (HttpContext http, UpdateBody body, PlayerProfiles profiles) =>
        {
            if (PlayerProfiles.DeviceError(body.DeviceLanguage, body.InstallationId, body.TimeZoneOffset) is { } problem)
                return ApiErrors.BadRequest(problem);
            return Data(profiles.UpdateDevice(http.Uid(), body.DeviceLanguage!, body.InstallationId!, body.TimeZoneOffset));
        });
        writes.MapPost("/user/location/update", (HttpContext http, LocationBody body, PlayerProfiles profiles) =>
        {
            // An empty region passes, a null one does not. Country "us" passes and is stored as
            // "US", while "usa" is refused.
            if (PlayerProfiles.LocationError(body.CountryCode, body.Region) is { } problem)
                return ApiErrors.BadRequest(problem);
            profiles.UpdateLocation(http.Uid(), body.CountryCode!, body.Region!);
            return Data(new JsonObject());
        });
        writes.MapPost("/user/wallet/update", (HttpContext http, UsedWalletBody body, PlayerProfiles profiles) =>
        {
            if (PlayerProfiles.UsedWalletError(body.WalletId, body.WalletType, body.LightningAddress) is { } problem)
                return ApiErrors.BadRequest(problem);
            // The wallet id is the last path segment, so using the same wallet again replaces its
            // entry. An address sent with a type other than lnaddress is accepted but not stored.
            profiles.UpdateUsedWallet(http.Uid(), body.WalletId!, body.WalletType!, body.LightningAddress);
            return Data(new JsonObject());
        });
        writes.MapPut("/merge-orvane-accounts", async (HttpContext http, MergeBody body, AccountMerges merges) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !ServiceIds.IsValid(body.PreviousUserId) || string.IsNullOrEmpty(body.PreviousBearerToken) || body.PlatformId is null)
                return ApiErrors.BadRequest("gameId, platformId, previousUserId and previousBearerToken are required");
            var outcome = await merges.MergeAsync(http.Uid(), body.GameId!, body.PreviousUserId!, body.PreviousBearerToken, body.OverwriteExistingData);
            // The outcome's body already has its data envelope, so passing it through Data would
            // nest it twice. Its status is 200 or 403.
            return Results.Json(outcome.Body, statusCode: outcome.HttpStatus);
        });
        writes.MapPut("/rename-vantor-id", async (HttpContext http, PlayerProfiles profiles, IOptions<JsonOptions> json) =>
        {
            // the renaming popup accepts 200..400 and reads this envelope: bad input answers in it too
            RenameBody? body;
            try
            {
                // The body is read by hand because a bound parameter would fail before this
                // handler could catch the JsonException and answer in the rename envelope.
                body = await JsonSerializer.DeserializeAsync<RenameBody>(http.Request.Body, json.Value.SerializerOptions, http.RequestAborted);
            }
            catch (JsonException e)
            {
                return Renamed(400, "Malformed request: " + e.Message, null, StatusCodes.Status400BadRequest);
            }

            // A body of literal JSON null deserialises to null without an exception. The new name
            // is judged by Rename instead.
            if (body is null || !ServiceIds.IsValid(body.GameId) || body.PlatformId is null)
                return Renamed(400, "gameId, platformId and vantorId are required", null, StatusCodes.Status400BadRequest);
            if (profiles.Rename(http.Uid(), body.VantorId) is { } refusal)
                return Renamed(refusal.Status, refusal.Message, null);
            return Renamed(200, "ok", new JsonObject { ["vantorId"] = body.VantorId });
        });
        return app;
    }

    private static IResult Data(JsonObject data) => Results.Json(new JsonObject { ["data"] = data });

    /// <summary>
    /// The body's status and the HTTP status are separate: a taken name gives 409 in the body over
    /// HTTP 200, while malformed input passes 400 for both.
    /// </summary>
    private static IResult Renamed(int status, string message, JsonObject? data, int httpStatus = StatusCodes.Status200OK) =>
        Results.Json(new JsonObject { ["status"] = status, ["message"] = message, ["data"] = data }, statusCode: httpStatus);
}
