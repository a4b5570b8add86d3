using System.Text.Json.Nodes;
using Orvane.Server.Documents;
using Orvane.Server.Payouts;
using Orvane.Server.Realtime;
using Orvane.Server.Security;

namespace Orvane.Server.MainApi;

/// <summary>
/// Merges a previous account into the caller's, once per previous uid. Ownership of the previous
/// account is proved by its own ID token (signature checked, its uid equal to the one named);
/// nothing moves otherwise.
/// </summary>
public sealed class AccountMerges(RealtimeDatabase realtime, DocumentDatabase documents, ProfileStore store, IdTokens tokens, PlayerLocks locks, TimeProvider clock)
{
    /// <summary>How long after its expiry the previous account's token still proves ownership (the app may retry a merge late).</summary>
    public static readonly TimeSpan PreviousTokenGrace = TimeSpan.FromHours(1);

    private static readonly string[] OpenRewardStatuses = ["available", "processing", "withdraw_failed"];

    // one merge at a time: the moves read and write several stores
    private readonly SemaphoreSlim _gate = new(1, 1);

    public sealed record Outcome(int HttpStatus, JsonObject Body);

    public async Task<Outcome> MergeAsync(string uid, string gameId, string previousUserId, string previousBearerToken, bool overwriteExistingData)
    {
        if (tokens.TryVerify(previousBearerToken, out var claims, PreviousTokenGrace) != IdTokenProblem.None || claims!.Uid != previousUserId)
            return Refused("The previous account's token does not prove ownership of that account");
        if (previousUserId == uid)
            return new Outcome(200, Data(new JsonObject { ["merged"] = false }));

        await _gate.WaitAsync();
        // both players' locks, in one order for every merge: no withdrawal of either runs while prizes change owner
        var (first, second) = string.CompareOrdinal(uid, previousUserId) < 0 ? (uid, previousUserId) : (previousUserId, uid);
        using var firstHeld = await locks.EnterAsync(first, CancellationToken.None);
        using var secondHeld = await locks.EnterAsync(second, CancellationToken.None);
        try
        {
            if (store.FindMerge(previousUserId) is { } done)
            {
                // a repeat moves nothing and gets the first answer
                return done.Uid == uid
                    ? new Outcome(200, Data(new JsonObject { ["merged"] = true, ["keptData"] = done.KeptData }))
                    : Refused("That account was already merged into another player");
            }

            // Order that a restart repairs: every step below may run again after a crash, and the
            // merge counts as done only once its record is written last. Tickets move within one
            // transaction of the entries node, so a second run finds nothing left to move.
            MoveGameData(uid, gameId, previousUserId, overwriteExistingData);
            MoveTickets(uid, gameId, previousUserId);
            MoveRewards(uid, previousUserId);
            MoveProfileWhenMissing(uid, previousUserId);
            var kept = overwriteExistingData ? "previous" : "current";
            store.RecordMerge(previousUserId, uid, gameId, kept, clock.GetUtcNow().ToUnixTimeMilliseconds());
            return new Outcome(200, Data(new JsonObject { ["merged"] = true, ["keptData"] = kept }));
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Whether the caller already has data of this game that a merge could overwrite: a saved key,
    /// hard currency, a prize, or tickets in any draw.
    /// </summary>
    public bool HasExistingData(string uid, string gameId)
    {
        var account = realtime.Main.Get(AccountPath(uid, gameId));
        if (account?["save"] is JsonObject { Count: > 0 })
            return true;
        if (account?["bank"]?["hardCurrency"] is JsonValue currency && currency.TryGetValue(out double amount) && amount > 0)
            return true;
        if (documents.Query(new DocumentQuery("rewards", [new FieldFilter("userId", FilterOperator.Equal, uid)], limit: 1)).Count > 0)
            return true;
        // one shallow read of the draws, then each draw's one entry: never every draw's entries
        return realtime.Main.ChildKeys("events").Any(eventId => realtime.Main.Get("events/" + eventId + "/entries/" + uid) is not null);
    }

    private void MoveGameData(string uid, string gameId, string previousUserId, bool overwriteExistingData)
    {
        // a previous account without game data brings nothing: the caller's data is not wiped for it
        if (!overwriteExistingData || realtime.Main.Get(AccountPath(previousUserId, gameId)) is not { } previous)
            return;
        realtime.Main.Set(AccountPath(uid, gameId), previous);
    }

    private void MoveTickets(string uid, string gameId, string previousUserId)
    {
        if (realtime.Main.Get("prizeDraws/" + gameId + "/0/id") is not JsonValue idValue || !idValue.TryGetValue(out string? eventId) || !ServiceIds.IsValid(eventId))
            return;
        var moved = false;
        realtime.Main.Transaction("events/" + eventId + "/entries", current =>
        {
            if (current is not JsonObject entries || entries[previousUserId] is not JsonObject previous)
                return current;
            var tickets = Score(previous);
            entries.Remove(previousUserId);
            var mine = entries[uid] as JsonObject ?? new JsonObject();
            mine["score"] = Score(mine) + tickets;
            entries[uid] = mine;
            moved = true;
            return entries;
        });
        if (moved)
        {
            realtime.Main.Transaction("events/" + eventId + "/stats/players",
                _ => realtime.Main.Get("events/" + eventId + "/entries") is JsonObject entries ? entries.Count : 0);
        }
    }

    private void MoveRewards(string uid, string previousUserId)
    {
        var open = documents.Query(new DocumentQuery("rewards", [
            new FieldFilter("userId", FilterOperator.Equal, previousUserId),
            new FieldFilter("status", FilterOperator.In, null, [.. OpenRewardStatuses]),
        ]));
        foreach (var reward in open)
            documents.Merge(reward.Path, new Dictionary<string, object?> { ["userId"] = uid });
    }

    private void MoveProfileWhenMissing(string uid, string previousUserId)
    {
        if (realtime.Main.Get(PlayerProfiles.ProfilePath(uid) + "/vantorId") is not null)
            return;
        if (realtime.Main.Get(PlayerProfiles.ProfilePath(previousUserId)) is not JsonObject previous)
            return;
        var moved = new JsonObject();
        foreach (var key in new[] { "vantorId", "usedWallets", "location" })
        {
            if (previous[key] is { } value)
                moved[key] = value.DeepClone();
        }

        store.MoveName(previousUserId, uid);
        realtime.Main.Update(PlayerProfiles.ProfilePath(uid), moved.ToDictionary(p => p.Key, p => p.Value));
    }

    private static long Score(JsonObject entry) =>
        entry["score"] is JsonValue value && value.TryGetValue(out long score) ? score : 0;

    private static string AccountPath(string uid, string gameId) => "users/" + uid + "/games/" + gameId + "/account";

    private static JsonObject Data(JsonObject data) => new() { ["data"] = data };

    private static Outcome Refused(string message) => new(403, new JsonObject { ["data"] = null, ["message"] = message });
}
