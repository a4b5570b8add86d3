using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Orvane.Server.Draws;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;
using Orvane.Server.Seed;

namespace Orvane.Server.Events;

/// <summary>
/// The event service under <c>/event</c>: an event's draw terms as plain text (no bearer; an
/// unknown event or an empty text is 204, never an error, since the app shows its own backup
/// text then), and a boost's visibility, which only the boost's owner may change. Also the
/// admin's <c>POST /admin/boosts</c>.
/// </summary>
public static class EventEndpoints
{
    public sealed class AnonymousBody
    {
        public required bool Anonymous { get; init; }
    }

    public sealed class BoostBody
    {
        public required string? EventId { get; init; }
        public required long Amount { get; init; }
        public bool Anonymous { get; init; }
        public string? ReplyStringId { get; init; }
        public string? OwnerUid { get; init; }
    }

    public static IServiceCollection AddEvents(this IServiceCollection services) => services.AddSingleton<PublicBoosts>();

    public static IEndpointRouteBuilder MapEvents(this IEndpointRouteBuilder app)
    {
        var events = app.MapGroup("/event/v0/event");
        events.MapGet("/{eventId}/terms", (string eventId, DrawStore store, DrawService draws, RealtimeDatabase realtime) =>
        {
            var text = ServiceIds.IsValid(eventId) && store.Find(eventId) is { } drawEvent ? Terms(drawEvent, draws, realtime) : "";
            return text.Length == 0 ? Results.NoContent() : Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8);
        });

        var boosts = app.MapGroup("/event/v0/event").RequireIdToken().WithIdempotency();
        boosts.MapPost("/{eventId}/boost/{boostId}/anonymous", (HttpContext http, string eventId, string boostId, AnonymousBody body, PublicBoosts publicBoosts) =>
        {
            if (!ServiceIds.IsValid(eventId) || !ServiceIds.IsValid(boostId))
                return ApiErrors.NotFound("No such boost");
            return publicBoosts.SetAnonymous(http.Uid(), eventId, boostId, body.Anonymous) switch
            {
                PublicBoosts.Change.Missing => ApiErrors.NotFound("No such boost"),
                PublicBoosts.Change.NotOwner => ApiErrors.PermissionDenied("Only the boost's owner may change its visibility"),
                _ => Results.Json(new JsonObject { ["status"] = 200 }),
            };
        });

        app.MapGroup("/admin/boosts").RequireAdminToken().MapPost("/", (BoostBody body, PublicBoosts publicBoosts, DrawStore store) =>
        {
            if (!ServiceIds.IsValid(body.EventId) || store.Find(body.EventId!) is null)
                return ApiErrors.BadRequest("\"eventId\" names a draw event of this server");
            if (body.OwnerUid is not null && !ServiceIds.IsValid(body.OwnerUid))
                return ApiErrors.BadRequest("\"ownerUid\" is a uid (letters, digits, _ and -)");
            if (body.ReplyStringId is { } reply && reply.Length > 0 && !ServiceIds.IsValid(reply))
                return ApiErrors.BadRequest("\"replyStringId\" is a string key (letters, digits, _ and -)");
            if (body.Amount is < 1 or > DrawTerms.MaxAmount)
                return ApiErrors.BadRequest("\"amount\" is a positive number of sats");
            var boostId = "admin_" + Guid.NewGuid().ToString("N");
            var createdAt = publicBoosts.Add(new PublicBoosts.Boost(body.EventId!, boostId, body.Amount, body.Anonymous, body.ReplyStringId ?? "", PublicBoosts.Iap, body.OwnerUid));
            return Results.Json(new JsonObject { ["boostId"] = boostId, ["createdAt"] = createdAt.ToString() });
        });
        return app;
    }

    /// <summary>The event's terms, from the seed's template with the event's dates and prize lines.</summary>
    public static string Terms(DrawEvent drawEvent, DrawService draws, RealtimeDatabase realtime)
    {
        var template = (string?)SeedFiles.Load("draws")["termsTemplate"] ?? "";
        var at = "events/" + drawEvent.EventId;
        var lines = draws.HasJackpots(drawEvent.GameId)
            ? DrawTerms.ReadLines(realtime.Main.Get(at + "/draw/jackpots"), "amount").Concat(DrawTerms.ReadLines(realtime.Main.Get(at + "/draw/runnersUp"), "amount"))
            : DrawTerms.ReadLines(realtime.Main.Get(at + "/prizes"), "prize");
        var prizes = string.Join("\n", lines.Select(l => string.Format(CultureInfo.InvariantCulture, "- {0} × {1:N0} sats", l.Count, l.Amount)));
        static string Date(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return template
            .Replace("{{gameName}}", drawEvent.GameId, StringComparison.Ordinal)
            .Replace("{{eventId}}", drawEvent.EventId, StringComparison.Ordinal)
            .Replace("{{start}}", Date(drawEvent.StartMs), StringComparison.Ordinal)
            .Replace("{{end}}", Date(drawEvent.EndMs), StringComparison.Ordinal)
            .Replace("{{prizes}}", prizes.Length > 0 ? prizes : "- none", StringComparison.Ordinal)
            .Replace("{{claimDays}}", draws.TermsFor(drawEvent.GameId).ClaimWindowDays.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
