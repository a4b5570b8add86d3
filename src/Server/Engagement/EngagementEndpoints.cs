using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Engagement;

/// <summary>
/// The main API's push token update and ad reward, the event service's terms, and the placement
/// media files. The player is the verified bearer; the terms and the media files need no sign-in.
/// </summary>
public static class EngagementEndpoints
{
    public sealed class PushTokenBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? FcmToken { get; init; }
    }

    public sealed class AdRewardBody
    {
        public required string? GameId { get; init; }
        public required string? AdId { get; init; }
        public required string? PlacementId { get; init; }
    }

    public static IServiceCollection AddEngagement(this IServiceCollection services) =>
        services.AddOptions<AdRewardSettings>().BindConfiguration("AdReward").Services
            .AddOptions<TermsSettings>().BindConfiguration("Terms").Services
            .AddSingleton<PlayerPushTokens>().AddSingleton<AdRewards>().AddSingleton<PlacementMedia>().AddSingleton<EventTerms>().AddSingleton<BootPromotions>().AddSingleton<CurrentDraw>();

    public static IEndpointRouteBuilder MapEngagement(this IEndpointRouteBuilder app)
    {
        var writes = app.MapGroup("/v0").RequireIdToken().WithIdempotency();
        writes.MapPut("/fcm-token-update", (HttpContext http, PushTokenBody body, PlayerPushTokens tokens) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !ServiceIds.IsValid(body.PlatformId) || !IsToken(body.FcmToken))
                return ApiErrors.BadRequest("gameId, platformId and fcmToken are required");
            tokens.Upsert(http.Uid(), body.GameId!, body.PlatformId!, body.FcmToken!);
            return Results.Json(new JsonObject { ["status"] = 200 });
        });
        writes.MapPost("/claim-ad-reward", (HttpContext http, AdRewardBody body, AdRewards rewards) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !IsToken(body.AdId) || !IsToken(body.PlacementId))
                return ApiErrors.BadRequest("gameId, adId and placementId are required");
            var balance = rewards.Claim(http.Uid(), body.GameId!, body.AdId!, body.PlacementId!);
            // a repeated ad is refused in the body: the caller reads a missing data as no credit
            return Results.Json(new JsonObject { ["data"] = balance is { } b ? new JsonObject { ["hardCurrency"] = b } : null });
        });

        // the event service's terms need no sign-in; an unknown event has none (204, never an error)
        app.MapGet("/event/v0/event/{eventId}/terms", (string eventId, EventTerms terms) =>
            ServiceIds.IsValid(eventId) && terms.Render(eventId) is { } text
                ? Results.Text(text, "text/plain; charset=utf-8")
                : Results.NoContent());

        app.MapGet("/media/{file}", (string file, PlacementMedia media) =>
            media.Find(file) is { } path ? Results.File(path, PlacementMedia.ContentType(path)) : Results.NotFound());
        return app;
    }

    private static bool IsToken(string? value) => OpaqueText.IsValid(value);
}
