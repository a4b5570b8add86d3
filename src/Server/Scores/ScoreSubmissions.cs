using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Boot;
using Orvane.Server.Draws;
using Orvane.Server.Hosting;
using Orvane.Server.Realtime;
using Orvane.Wire;

namespace Orvane.Server.Scores;

/// <summary>
/// Turns a round's score record into tickets of the game's current draw. The record comes sealed
/// with the pass phrase that ships in the app, so opening it proves nothing: its tickets are cut
/// to what a round of its score can earn, a score-0 record (tickets won back after the round) is
/// taken once per scored round within 10 minutes and up to what that round left unearned, and at
/// most one scored round a second is credited. The league multiplier applies after the cut, and a
/// credited round counts once in the player's league group.
/// <para>
/// The entry, the draw's totals, the first-play marks and the player's last round (kept in the
/// server-only node <c>serverOnly/scores/{gameId}/{uid}</c>, unreadable by every player) change in
/// one transaction, so no partial credit is ever seen and a repeat of the last request (same
/// idempotency key, after an answer that was lost) credits nothing.
/// </para>
/// </summary>
public sealed class ScoreSubmissions(RealtimeDatabase realtime, DrawService draws, ILeagueStandings leagues, Rounds rounds, IOptions<BootSettings> boot, ServerOptions options, TimeProvider clock)
{
    public static readonly TimeSpan TopUpWindow = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan ScoredInterval = TimeSpan.FromSeconds(1);

    public bool IsKnownGame(string gameId) => boot.Value.Games.ContainsKey(gameId);

    public ScoreRules RulesOf(string gameId) => boot.Value.Games.TryGetValue(gameId, out var game) ? game.Score : new ScoreRules();

    /// <summary>Opens and checks an envelope; null with the reason when it is not a record of a round.</summary>
    public ScoreRecord? Open(string envelope, out string? problem)
    {
        problem = null;
        var passphrase = BootEndpoints.Passphrase(boot.Value, options.DataFolder);
        if (envelope.Length == 0 || passphrase.Length == 0 || !PayloadEnvelope.TryOpen(envelope, passphrase, out var text))
        {
            problem = "The score envelope does not open";
            return null;
        }

        try
        {
            if (JsonNode.Parse(text) is JsonObject record
                && record["score"] is JsonValue s && s.TryGetValue(out int score)
                && record["tickets"] is JsonValue t && t.TryGetValue(out int tickets))
            {
                if (score >= 0 && tickets >= 0)
                    return new ScoreRecord(score, tickets);
                problem = "score and tickets are whole numbers of 0 or more";
                return null;
            }
        }
        catch (JsonException)
        {
        }

        problem = "The score record is an object with whole numbers score and tickets";
        return null;
    }

    /// <summary>
    /// Credits a record. Its change joins the realtime writes queued with it and commits with them
    /// in one SQLite transaction, together with the answer to its idempotency key (<paramref name="request"/>,
    /// when the request has one); the task completes once that has committed. The current event is
    /// read from a watch, so nothing here waits for the instance's lock.
    /// </summary>
    public async Task<ScoreOutcome> SubmitAsync(string uid, string gameId, ScoreRecord record, IdempotentRequest? request, string? idempotencyKey)
    {
        var now = clock.GetUtcNow();
        var rules = RulesOf(gameId);
        var eventId = draws.CurrentEventId(gameId, now);
        if (rules.BeyondOneRound(record) is { } beyond)
            return Refused(eventId, uid, beyond);
        if (eventId is null)
            return new ScoreOutcome(0, 0);
        var league = leagues.Find(uid, gameId, now);
        var nowMs = now.ToUnixTimeMilliseconds();
        var roundStartMs = rounds.LatestStartMs(uid, gameId, nowMs);
        var ledgerPath = "serverOnly/scores/" + gameId + "/" + uid;
        var playedPath = "users/" + uid + "/profile/playedGames/" + gameId;
        var createdAtPath = "users/" + uid + "/games/" + gameId + "/account/bank/createdAt";
        var paths = EntryCredit.Paths(eventId, uid).Concat([ledgerPath, playedPath, createdAtPath]).ToList();

        // set by the update, which runs on the committer's thread (again, if its batch is tried change by change)
        long total = 0, credited = 0;
        var answered = false;
        var counted = false;
        string? refusal = null;
        await realtime.Main.TransactionAsync(paths, read =>
        {
            var writes = new Dictionary<string, JsonNode?>();
            var ledger = read[3] as JsonObject ?? [];
            total = EntryCredit.Long(read[0]);
            credited = 0;
            answered = false;
            counted = false;
            refusal = null;
            if (idempotencyKey is not null && (string?)ledger["lastKey"] == idempotencyKey)
                return writes;
            if (record.Score > 0)
            {
                var since = Math.Max(EntryCredit.Long(ledger["recordAt"]), roundStartMs ?? 0);
                if ((ledger["recordAt"] is not null || roundStartMs is not null)
                    && rules.TooSoon(record, TimeSpan.FromMilliseconds(nowMs - since)) is { } tooSoon)
                {
                    refusal = tooSoon;
                    return writes;
                }

                ledger["recordAt"] = nowMs;
            }

            var tickets = Bounded(record, ledger, nowMs, out counted);
            credited = (long)Math.Floor(Math.Min(tickets * (league?.TicketMultiplier ?? 1.0), int.MaxValue));
            var before = total;
            total = EntryCredit.Add(eventId, uid, read[0], read[1], read[2], credited, writes);
            credited = total - before;
            if (record.Score > 0 || credited > 0)
            {
                if (read[4] is null)
                    writes[playedPath] = true;
                if (read[5] is null)
                    writes[createdAtPath] = nowMs;
            }

            if (idempotencyKey is not null)
                ledger["lastKey"] = idempotencyKey;
            writes[ledgerPath] = ledger;
            return writes;
        }, (connection, transaction) =>
        {
            // the counted round and the answer commit with the credit, in the batch's one write
            if (counted)
                leagues.RoundCounted(connection, transaction, gameId, record.Score, now);
            if (request is null)
                return;
            request.Save(connection, transaction, Answer(total));
            answered = true;
        });
        if (answered)
            request!.Committed();

        if (refusal is not null)
            return new ScoreOutcome(total, 0, refusal);
        if (counted && league is not null)
            await leagues.RoundPlayedAsync(gameId, record.Score, league, now);

        return new ScoreOutcome(total, credited);
    }

    /// <summary>The answer to a submission: the player's entry after it (also when the record was cut), as the client reads it.</summary>
    public static IdempotencyStore.StoredAnswer Answer(long totalPlayerTickets) =>
        new(StatusCodes.Status200OK, AnswerContentType, Encoding.UTF8.GetBytes(
            new JsonObject { ["data"] = new JsonObject { ["totalPlayerTickets"] = (int)Math.Clamp(totalPlayerTickets, 0, int.MaxValue) } }.ToJsonString()));

    public const string AnswerContentType = "application/json; charset=utf-8";

    private ScoreOutcome Refused(string? eventId, string uid, string reason) =>
        new(eventId is null ? 0 : EntryCredit.Long(realtime.Main.Get(EntryCredit.EntryPath(eventId, uid))), 0, reason);

    // the tickets a record may bring, and what it leaves for a later top-up; changes the ledger in place.
    // A scored record within a second of the last one is no round: it counts nowhere.
    private static long Bounded(ScoreRecord record, JsonObject ledger, long nowMs, out bool scoredRound)
    {
        scoredRound = false;
        var lastScoredAt = EntryCredit.Long(ledger["scoredAt"]);
        if (record.Score > 0)
        {
            if (ledger["scoredAt"] is not null && nowMs - lastScoredAt < (long)ScoredInterval.TotalMilliseconds)
                return 0;
            var eats = record.Score / 10;
            var tickets = Math.Min(record.Tickets, TicketBound.ForEats(eats));
            ledger["scoredAt"] = nowMs;
            ledger["eats"] = eats;
            ledger["tickets"] = tickets;
            ledger["topUpOpen"] = true;
            scoredRound = true;
            return tickets;
        }

        if (record.Tickets == 0 || ledger["topUpOpen"] is not JsonValue open || !open.GetValue<bool>()
            || nowMs - lastScoredAt > (long)TopUpWindow.TotalMilliseconds)
            return 0;
        ledger["topUpOpen"] = false;
        var left = TicketBound.ForEats(EntryCredit.Long(ledger["eats"])) - EntryCredit.Long(ledger["tickets"]);
        return Math.Clamp(record.Tickets, 0, Math.Max(0, left));
    }
}
