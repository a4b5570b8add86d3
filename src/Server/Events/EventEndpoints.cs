/*
 * Maps two routes that change the public boosts of draw events and leaves the writing to
 * PublicBoosts. A player's request passes the token and idempotency filters, then SetAnonymous
 * compares the caller with the recorded owner and its outcome picks the reply. An admin's request
 * is checked field by field before Add writes the boost under a new id.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Draws;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Events;

/// <summary>
/// The event service's boost visibility under <c>/event</c>, which only the boost's owner may
/// change, and the admin's <c>POST /admin/boosts</c>.
/// </summary>
public static class EventEndpoints
{
    public sealed class AnonymousBody
    {
        public required bool Anonymous { get; init; }
    }

    /// <summary>
    /// Omitting Anonymous shows the owner's name. Without OwnerUid no owner is recorded, so
    /// SetAnonymous later answers NotOwner to every player.
    /// </summary>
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
        var boosts = app.MapGroup("/event/v0/event").RequireIdToken().WithIdempotency();
        boosts.MapPost("/{eventId}/boost/{boostId}/anonymous", (HttpContext http, string eventId, string boostId, AnonymousBody body, PublicBoosts publicBoosts) =>
        {
            // Both ids become parts of a document path, so their form is checked first; a
            // malformed id gets the same answer as a missing boost.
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
            // Null and empty both mean no thank-you text and skip the check; null is stored as ""
            // below.
            if (body.ReplyStringId is { } reply && reply.Length > 0 && !ServiceIds.IsValid(reply))
                return ApiErrors.BadRequest("\"replyStringId\" is a string key (letters, digits, _ and -)");
            // Both ends are allowed: 1 and MaxAmount pass, 0 and MaxAmount + 1 do not.
            if (body.Amount is < 1 or > DrawTerms.MaxAmount)
                return ApiErrors.BadRequest("\"amount\" is a positive number of sats");
            // A new id on each call means Add never meets an existing boost here, so sending the
            // same body twice adds two boosts.
            var boostId = "admin_" + Guid.NewGuid().ToString("N");
            var createdAt = publicBoosts.Add(new PublicBoosts.Boost
            {
                EventId = body.EventId!,
                BoostId = boostId,
                Amount = body.Amount,
                Anonymous = body.Anonymous,
                ReplyStringId = body.ReplyStringId ?? "",
                BoostType = PublicBoosts.Iap,
                OwnerUid = body.OwnerUid,
            });
            return Results.Json(new JsonObject { ["boostId"] = boostId, ["createdAt"] = createdAt.ToString() });
        });
        return app;
    }
}
