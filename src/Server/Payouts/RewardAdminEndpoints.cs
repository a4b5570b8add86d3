/*
 * Maps two admin-token routes that write rewards documents straight into the document database.
 * Creating checks the body, fills in defaults for status, event and expiry, and stores a new
 * document under a random id; expiring merges a new expiresAt into an existing one and leaves its
 * status as it is. Both take the time from DevClock and pass the wanted expiry through
 * DistinctExpiry, which looks at the player's stored rewards and moves it to a free millisecond.
 */
using Orvane.Server.Documents;
using Orvane.Server.Hosting;
using Orvane.Wire;

namespace Orvane.Server.Payouts;

/// <summary>
/// Admin actions on prizes for tests and demos: <c>POST /admin/rewards</c> writes a <c>rewards</c>
/// document as the draw does, <c>POST /admin/rewards/{id}/expire</c> ends one now. A player's
/// <c>expiresAt</c> values stay distinct, since the client pages by that value alone.
/// </summary>
public static class RewardAdminEndpoints
{
    public static readonly TimeSpan DefaultClaimWindow = TimeSpan.FromDays(7);

    /// <summary>
    /// The statuses a request may set; the refusal message is built from the same list.
    /// </summary>
    private static readonly string[] Statuses =
        [PayoutStatus.RewardAvailable, PayoutStatus.RewardProcessing, PayoutStatus.RewardWithdrawFailed, PayoutStatus.RewardWithdrawn];

    public static IEndpointRouteBuilder MapRewardAdmin(this IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("/admin/rewards").RequireAdminToken();
        admin.MapPost("/", (RewardBody body, DocumentDatabase documents, DevClock clock) =>
        {
            // A missing event id is allowed and is stored as "admin" below; one that is given must
            // be valid.
            if (!Ids.IsValid(body.Uid) || !Ids.IsValid(body.GameId) || (body.EventId is not null && !Ids.IsValid(body.EventId)))
                return ApiErrors.BadRequest("\"uid\" and \"gameId\" are ids (letters, digits, _ and -)");
            // A missing amount is refused too, since null matches no range; 0 fails and 1 passes.
            if (body.Sats is not (> 0 and <= 2_100_000_000_000_000))
                return ApiErrors.BadRequest("\"sats\" is a positive whole number");
            var status = body.Status ?? PayoutStatus.RewardAvailable;
            if (!Statuses.Contains(status, StringComparer.Ordinal))
                return ApiErrors.BadRequest("\"status\" is one of " + string.Join(", ", Statuses));
            var now = clock.GetUtcNow();
            // The body gives Unix milliseconds. A past instant is accepted, which creates a prize
            // that has already expired.
            var expires = body.ExpiresAt is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : now + DefaultClaimWindow;
            var id = "admin_" + Guid.NewGuid().ToString("N");
            var stored = documents.Set("rewards/" + id, new Dictionary<string, object?>
            {
                ["userId"] = body.Uid,
                ["prize"] = new Dictionary<string, object?> { ["gameId"] = body.GameId, ["eventId"] = body.EventId ?? "admin" },
                ["status"] = status,
                ["type"] = "daily_draw",
                ["title"] = new Dictionary<string, object?> { ["en"] = "Daily draw prize", ["es"] = "Premio del sorteo diario", ["pl"] = "Nagroda w codziennym losowaniu", ["pt"] = "Prêmio do sorteio diário" },
                ["createdAt"] = now,
                ["expiresAt"] = DistinctExpiry(documents, body.Uid!, expires),
                ["payout"] = new Dictionary<string, object?> { ["user"] = body.Sats },
            });
            // Reports the expiry read back from the stored document, since DistinctExpiry may have
            // moved the requested one.
            return Results.Json(new { id = stored.Id, expiresAt = ((DocTimestamp)stored.Fields["expiresAt"]!).ToDateTimeOffset().ToUnixTimeMilliseconds() });
        });
        admin.MapPost("/{id}/expire", (string id, DocumentDatabase documents, DevClock clock) =>
        {
            // The id is checked before it becomes part of a document path.
            if (!Ids.IsValid(id) || documents.Get("rewards/" + id) is not { } reward)
                return ApiErrors.NotFound("No such reward");
            var uid = reward.Fields.GetValueOrDefault("userId") as string ?? "";
            // Asks for one millisecond before now. The reward's own current expiry is among the
            // taken values, as the query does not leave it out.
            documents.Merge("rewards/" + id, new Dictionary<string, object?> { ["expiresAt"] = DistinctExpiry(documents, uid, clock.GetUtcNow().AddMilliseconds(-1)) });
            return Results.Json(new { id, expired = true });
        });
        return app;
    }

    /// <summary>The first instant from <paramref name="wanted"/> on that none of the player's prizes expires at: the prize lists page by that value alone.</summary>
    internal static DateTimeOffset DistinctExpiry(DocumentDatabase documents, string uid, DateTimeOffset wanted)
    {
        // Compared as whole milliseconds, the unit the result is built from; OfType passes over
        // rewards without a timestamp.
        var taken = documents.Query(new DocumentQuery("rewards", [new FieldFilter("userId", FilterOperator.Equal, uid)]))
            .Select(d => d.Fields.GetValueOrDefault("expiresAt")).OfType<DocTimestamp>().Select(t => t.ToDateTimeOffset().ToUnixTimeMilliseconds()).ToHashSet();
        var ms = wanted.ToUnixTimeMilliseconds();
        // With 1000 and 1001 taken, a wanted 1000 gives 1002.
        while (taken.Contains(ms))
            ms++;
        return DateTimeOffset.FromUnixTimeMilliseconds(ms);
    }
}
