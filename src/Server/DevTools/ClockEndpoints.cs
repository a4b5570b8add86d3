using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Server.Devices;
using Orvane.Server.Hosting;

namespace Orvane.Server.DevTools;

/// <summary>
/// The server's time for everyone (GET /time), and the admin action that moves the dev clock:
/// set the offset, set the time now, or advance by some seconds. Running apps hear of a move
/// on their device channel so that their clocks follow at once.
/// </summary>
public static class ClockEndpoints
{
    // a century either way is far more than any demo or test needs, and keeps dates valid
    private static readonly TimeSpan MaxOffset = TimeSpan.FromDays(36_500);

    public static IEndpointRouteBuilder MapDevClock(this IEndpointRouteBuilder app)
    {
        app.MapGet("/time", (DevClock clock) => Results.Json(Describe(clock)));

        var admin = app.MapGroup("/admin/clock").RequireAdminToken();
        admin.MapGet("/", (DevClock clock) => Results.Json(Describe(clock)));
        admin.MapPost("/", (ClockBody body, DevClock clock, DeviceChannels channels) =>
        {
            var given = (body.OffsetSeconds is null ? 0 : 1) + (body.Now is null ? 0 : 1) + (body.AdvanceSeconds is null ? 0 : 1);
            if (given != 1)
                return ApiErrors.BadRequest("Give exactly one of offsetSeconds, now, advanceSeconds");
            if (body.OffsetSeconds is { } o && !double.IsFinite(o) || body.AdvanceSeconds is { } a && !double.IsFinite(a))
                return ApiErrors.BadRequest("Seconds must be finite numbers");

            var offset = body switch
            {
                { OffsetSeconds: { } seconds } => TimeSpan.FromSeconds(Math.Clamp(seconds, -MaxOffset.TotalSeconds * 2, MaxOffset.TotalSeconds * 2)),
                { Now: { } now } => now - (clock.GetUtcNow() - clock.Offset),
                _ => clock.Offset + TimeSpan.FromSeconds(Math.Clamp(body.AdvanceSeconds!.Value, -MaxOffset.TotalSeconds * 2, MaxOffset.TotalSeconds * 2)),
            };
            if (offset.Duration() > MaxOffset)
                return ApiErrors.BadRequest("The clock may move at most 36500 days from the real time");
            clock.Offset = offset;
            var described = Describe(clock);
            channels.Broadcast("clock", described.ToJsonString());
            return Results.Json(described);
        });
        return app;
    }

    private static JsonObject Describe(DevClock clock)
    {
        var now = clock.GetUtcNow();
        return new JsonObject
        {
            ["now"] = now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["unixMs"] = now.ToUnixTimeMilliseconds(),
            ["offsetMs"] = (long)clock.Offset.TotalMilliseconds,
        };
    }
}
