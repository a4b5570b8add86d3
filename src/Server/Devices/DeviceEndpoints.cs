/*
 * Maps the HTTP routes of the device channel and push system onto the services that do the work.
 * App routes first turn the request headers into an installation id through
 * Installations.Authenticate and answer Unknown() without one; the admin group asks for the admin
 * token instead. Both admin actions check the whole body before anything is sent, then end in
 * DeviceChannels.Send, the push one by way of PushDelivery. AddDevices must run before MapDevices,
 * which resolves two of its singletons at once. Installations and PlayerPushTokens come from the
 * same container, but AddDevices does not register them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Hosting;

namespace Orvane.Server.Devices;

/// <summary>
/// Push registration and the live device channel (installation credentials in "X-Installation-Id"
/// and "X-Installation-Token"), and the admin actions that send a push message to a token and
/// deliver a received link to a running app.
/// </summary>
public static class DeviceEndpoints
{
    /// <summary>
    /// Counts the UTF-8 bytes of keys plus values, without JSON punctuation: key "a" with value "é"
    /// counts 3. Exactly 4096 still passes.
    /// </summary>
    public const int MaxPushDataBytes = 4096;
    /// <summary>
    /// Counted in UTF-16 chars, not bytes; POST /device/intents applies the same limit.
    /// </summary>
    public const int MaxUrlLength = 2048;

    public static IServiceCollection AddDevices(this IServiceCollection services) =>
        services.AddSingleton<DeviceChannels>().AddSingleton<PushTokens>().AddSingleton<PushDelivery>();

    public static IEndpointRouteBuilder MapDevices(this IEndpointRouteBuilder app)
    {
        // made now, so their tables exist from the start
        app.ServiceProvider.GetRequiredService<DeviceChannels>();
        app.ServiceProvider.GetRequiredService<PushTokens>();
        app.MapPost("/push/token", (HttpContext http, Installations installations, PushTokens tokens) =>
            installations.Authenticate(http.Request) is { } id ? Results.Json(new { token = tokens.GetOrCreate(id) }) : Unknown());
        app.MapDelete("/push/token", (HttpContext http, Installations installations, PushTokens tokens) =>
        {
            if (installations.Authenticate(http.Request) is not { } id)
                return Unknown();
            // The result is ignored, so deleting when there is no live token also answers 204.
            tokens.Delete(id);
            return Results.NoContent();
        });
        app.MapGet("/device/channel", (HttpContext http, Installations installations, DeviceChannels channels) =>
            installations.Authenticate(http.Request) is { } id ? channels.Open(id).ToResult(http) : Unknown());

        var admin = app.MapGroup("/admin").RequireAdminToken();
        admin.MapPost("/push", (PushBody body, PushDelivery push, Engagement.PlayerPushTokens players) =>
        {
            var token = body.Token;
            // An explicit token wins; the player lookup runs only when it is null. A player
            // without an announced token becomes "", which the next check rejects with the same
            // 400 as a missing token.
            if (token is null && body.Uid is not null && body.GameId is not null)
                token = players.Latest(body.Uid, body.GameId) ?? "";
            if (string.IsNullOrEmpty(token) || body.Data is null)
                return ApiErrors.BadRequest("\"data\" and a \"token\" (or the \"uid\" and \"gameId\" of a player who announced one) are required");
            var data = new List<KeyValuePair<string, string>>();
            foreach (var (key, value) in body.Data)
            {
                // A JSON null arrives as a null node, so it is tested before its kind is read. One
                // bad entry rejects the whole push, as nothing has been sent yet.
                if (key.Length == 0 || value is null || value.GetValueKind() != JsonValueKind.String)
                    return ApiErrors.BadRequest("Push data maps keys to text values");
                data.Add(KeyValuePair.Create(key, value.GetValue<string>()));
            }

            if (data.Sum(p => System.Text.Encoding.UTF8.GetByteCount(p.Key) + System.Text.Encoding.UTF8.GetByteCount(p.Value)) > MaxPushDataBytes)
                return ApiErrors.Problem(StatusCodes.Status413PayloadTooLarge, "payload_too_large", $"Push data is limited to {MaxPushDataBytes} bytes");
            var (outcome, messageId) = push.Send(token, data, body.Opened ?? false);
            // PushDelivery reports Unregistered for an unknown token and for a deleted one, so
            // both give this 404.
            return outcome == PushOutcome.Unregistered
                ? ApiErrors.Problem(StatusCodes.Status404NotFound, "unregistered", "The push token is not registered")
                : Results.Json(new { messageId });
        });
        admin.MapPost("/links", (LinkBody body, Installations installations, DeviceChannels channels) =>
        {
            if (string.IsNullOrEmpty(body.Url) || body.Url.Length > MaxUrlLength
                || !Uri.TryCreate(body.Url, UriKind.Absolute, out var url) || url.Scheme is not ("https" or "http"))
                return ApiErrors.BadRequest("\"url\" must be an absolute http or https link");
            // OriginalString hands the app the link as it was posted, not the form Uri normalises
            // it to.
            var payload = new JsonObject { ["url"] = url.OriginalString }.ToJsonString();
            if (body.InstallationId is not null)
            {
                // A named installation needs only to exist, not to be connected.
                if (!installations.Exists(body.InstallationId))
                    return ApiErrors.NotFound("Unknown installation");
                channels.Send(body.InstallationId, "link", payload);
                return Results.Json(new { delivered = 1 });
            }

            var running = channels.Connected;
            // With no target named, an empty list is answered as a conflict instead of a delivery
            // to 0 apps.
            if (running.Count == 0)
                return ApiErrors.Conflict("no_running_client", "No app is connected; name an installation to keep the link for its next start");
            foreach (var installation in running)
                channels.Send(installation, "link", payload);
            return Results.Json(new { delivered = running.Count });
        });
        return app;
    }

    private static IResult Unknown() => ApiErrors.Unauthenticated("Unknown installation or wrong installation token");
}
