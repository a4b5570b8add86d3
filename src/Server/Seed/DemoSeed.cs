/*
 * Fills a player's account from the "demo" seed file: ApplyTo writes prize documents, then profile
 * nodes, then draw tickets for the player and the crowd. The last step needs a current event;
 * without one the prizes carry the event id "demo" and no tickets are added. Repeating the call
 * for a player adds new prizes and tickets again, while crowd members already entered in the event
 * are left alone.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Documents;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;
using Orvane.Wire;

namespace Orvane.Server.Seed;

/// <summary>
/// Content for every screen, given to each new player at initialise while <c>Seed:Demo</c> is on
/// (the server the app embeds; <c>--demo</c> for a standalone one): an open prize, a history of
/// withdrawn and expired prizes, tickets in the running draw beside a small crowd, referral
/// statistics, another played game and a few abilities. <c>Seed:Game</c> names the game (pellam).
/// </summary>
public sealed class DemoSeed(RealtimeDatabase realtime, DocumentDatabase documents, ProfileStore profiles, Engagement.CurrentDraw draw, IOptions<SeedSettings> settings, TimeProvider clock)
{
    public const string Name = "demo";

    /// <summary>
    /// Loaded once and shared by all calls, so its nodes are only read or cloned, never attached to
    /// another tree.
    /// </summary>
    private readonly JsonObject _seed = SeedFiles.Load(Name);

    public string GameId => settings.Value.Game;

    public void ApplyTo(string uid)
    {
        var gameId = GameId;
        var now = clock.GetUtcNow();
        var eventId = CurrentEventId(gameId);
        WritePrizes(uid, gameId, eventId ?? "demo", now);

        var profile = PlayerProfiles.ProfilePath(uid);
        realtime.Main.Update(profile, new Dictionary<string, JsonNode?>
        {
            ["playedGames/" + (string)_seed["otherPlayedGame"]!] = true,
            ["playedGames/" + gameId] = true,
            ["referredGames/" + gameId] = _seed["referredGame"]!.DeepClone(),
            ["abilities"] = _seed["abilities"]!.DeepClone(),
        });

        if (eventId is null)
            return;
        AddTickets(eventId, uid, (long)_seed["drawTickets"]!);
        foreach (var member in _seed["crowd"]!.AsArray())
        {
            var name = (string)member!["name"]!;
            var crowdUid = "crowd_" + name;
            // The name is written to the crowd profile only when the claim succeeds; the tickets
            // below do not depend on it.
            if (profiles.TryClaimName(crowdUid, name))
                realtime.Main.Set(PlayerProfiles.ProfilePath(crowdUid) + "/vantorId", name);
            // An existing entry means an earlier player's seeding already added this member, so
            // the crowd's totals do not grow with each new player.
            if (realtime.Main.Get("events/" + eventId + "/entries/" + crowdUid) is null)
                AddTickets(eventId, crowdUid, (long)member["tickets"]!);
        }
    }

    private void WritePrizes(string uid, string gameId, string eventId, DateTimeOffset now)
    {
        var writes = new List<(string, IReadOnlyDictionary<string, object?>)>
        {
            Prize(uid, gameId, eventId, "available", (long)_seed["openPrizeSats"]!, now.AddDays((double)_seed["openPrizeDays"]!), now),
        };
        // distinct expiry instants: the prize lists page by that value alone
        var i = 0;
        // Arguments run left to right, so ++i in the expiry already counts in the creation date.
        // The first prize (i = 0) expires 2 days ago plus 1 ms and was created 10 days ago; the
        // second, 3 days ago plus 2 ms and 11 days ago.
        foreach (var sats in _seed["withdrawnPrizes"]!.AsArray())
            writes.Add(Prize(uid, gameId, eventId, "withdrawn", (long)sats!, now.AddDays(-2 - i).AddMilliseconds(++i), now.AddDays(-9 - i)));
        // These keep the status "available"; only the past expiry marks them as expired. i carries
        // on from the loop above: after two withdrawn prizes, the first here expires 22 days ago
        // plus 3 ms and was created 31 days ago.
        foreach (var sats in _seed["expiredPrizes"]!.AsArray())
            writes.Add(Prize(uid, gameId, eventId, "available", (long)sats!, now.AddDays(-20 - i).AddMilliseconds(++i), now.AddDays(-28 - i)));
        documents.SetMany(writes);
    }

    private (string, IReadOnlyDictionary<string, object?>) Prize(string uid, string gameId, string eventId, string status, long sats, DateTimeOffset expiresAt, DateTimeOffset createdAt)
    {
        var titles = _seed["titles"]!.AsObject().ToDictionary(p => p.Key, p => (object?)(string)p.Value!);
        // The random id gives each prize its own document, so nothing is overwritten.
        return ("rewards/" + Guid.NewGuid().ToString("N"), new Dictionary<string, object?>
        {
            ["userId"] = uid,
            ["prize"] = new Dictionary<string, object?> { ["gameId"] = gameId, ["eventId"] = eventId },
            ["status"] = status,
            ["type"] = "daily_draw",
            ["title"] = titles,
            ["createdAt"] = DocTimestamp.FromDateTimeOffset(createdAt),
            ["expiresAt"] = DocTimestamp.FromDateTimeOffset(expiresAt),
            ["payout"] = new Dictionary<string, object?> { ["user"] = sats },
        });
    }

    /// <summary>
    /// Takes the id of the game's first listed draw. A missing, non-string or invalid id gives
    /// null, which keeps it out of the event paths built in ApplyTo.
    /// </summary>
    private string? CurrentEventId(string gameId) =>
        realtime.Main.Get("prizeDraws/" + gameId + "/0/id") is JsonValue value && value.TryGetValue(out string? id) && ServiceIds.IsValid(id) ? id : null;

    private void AddTickets(string eventId, string uid, long tickets) => draw.AddTickets(eventId, uid, tickets);
}
