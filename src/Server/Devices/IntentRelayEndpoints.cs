/*
 * Exposes IntentRelay over HTTP: one route records which schemes an installation takes on a
 * device, the other passes a link to whichever installation took its scheme there. Both check the
 * installation first (401) and the device key second (400), then validate the body before touching
 * the relay. AddIntentRelay must run before MapIntentRelay, and the relay itself needs the
 * DeviceChannels singleton that AddDevices registers.
 */
using Orvane.Server.Hosting;
using Orvane.Server.Payouts;

namespace Orvane.Server.Devices;

/// <summary>
/// The device intent relay, with installation credentials ("X-Installation-Id" / "X-Installation-Token"):
/// <c>PUT /device/handlers {schemes}</c> and <c>POST /device/intents {url}</c>, each with the
/// device's key ("X-Device-Key"). In wallet mode "auto" a <c>lightning:</c> link is claimed by the
/// server's own wallet instead.
/// </summary>
public static class IntentRelayEndpoints
{
    public static IServiceCollection AddIntentRelay(this IServiceCollection services) => services.AddSingleton<IntentRelay>();

    public static IEndpointRouteBuilder MapIntentRelay(this IEndpointRouteBuilder app)
    {
        // Resolving the relay here runs its constructor, which creates its table before the first
        // request.
        app.ServiceProvider.GetRequiredService<IntentRelay>();
        app.MapPut("/device/handlers", (HandlersBody body, HttpContext http, Installations installations, IntentRelay relay) =>
        {
            if (installations.Authenticate(http.Request) is not { } id)
                return Unknown();
            if (IntentRelay.DeviceOf(http.Request) is not { } device)
                return NoDevice();
            // Lower-casing comes before Distinct, so "Lightning" and "lightning" become one entry,
            // and the limit below counts what is left. Stored schemes must be lower case because
            // SchemeOf looks them up that way.
            var schemes = body.Schemes?.Select(s => s.ToLowerInvariant()).Distinct(StringComparer.Ordinal).ToList();
            if (schemes is null || schemes.Count is 0 or > IntentRelay.MaxSchemes || !schemes.All(IntentRelay.IsScheme))
                return ApiErrors.BadRequest($"\"schemes\" lists 1 to {IntentRelay.MaxSchemes} URL schemes");
            relay.SetHandlers(device, id, schemes);
            return Results.Json(new { schemes });
        });
        app.MapPost("/device/intents", async (IntentBody body, HttpContext http, Installations installations, IntentRelay relay, AutoWallet wallet) =>
        {
            // The sender's id is not kept: the receiver is chosen by device and scheme alone.
            if (installations.Authenticate(http.Request) is null)
                return Unknown();
            if (IntentRelay.DeviceOf(http.Request) is not { } device)
                return NoDevice();
            var url = body.Url;
            if (string.IsNullOrEmpty(url) || url.Length > DeviceEndpoints.MaxUrlLength || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
                || IntentRelay.SchemeOf(url) is not { } scheme)
                return ApiErrors.BadRequest("\"url\" must be a link with a scheme");
            // SchemeOf has lower-cased the scheme, so "LIGHTNING:" matches as well. With the
            // wallet enabled, a failed claim answers 422 and does not fall back to the relay.
            if (scheme == "lightning" && wallet.Enabled)
                return await wallet.ClaimAsync(url, http.RequestAborted)
                    ? Results.Json(new { delivered = true, handledBy = "auto-wallet" })
                    : ApiErrors.Problem(StatusCodes.Status422UnprocessableEntity, "not_claimable", "The auto wallet could not take this link");
            return relay.Deliver(device, url)
                ? Results.Json(new { delivered = true })
                : ApiErrors.NotFound("No app takes links of this scheme");
        });
        return app;
    }

    private static IResult NoDevice() =>
        ApiErrors.BadRequest($"\"{IntentRelay.DeviceKeyHeader}\" names the device: 32 to 128 letters, digits, _ or -");

    private static IResult Unknown() => ApiErrors.Unauthenticated("Unknown installation or wrong installation token");
}
