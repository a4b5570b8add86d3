using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Boot;
using Orvane.Server.Documents;
using Orvane.Server.Events;
using Orvane.Server.Realtime;
using Orvane.Server.Seed;
using Orvane.Wire;

namespace Orvane.Server.Draws;

/// <summary>
/// The daily prize draw of every game this server boots, on the dev clock. Each run takes every
/// game as far as the time allows: when the current event has ended its draw runs once, then the
/// next event is created (starting where the last one ended) with its schedule, prize lines and
/// the house "start" boost, and it becomes the game's current event only once it has begun.
/// Every step is recorded in <see cref="DrawStore"/> after its work is stored, so a restart in
/// the middle redoes only that step, and no step changes anything when run twice: the draw's
/// winners are stored before any reward is written, and each reward has an id of its own.
/// </summary>
public sealed class DrawService(
    DrawStore store,
    DrawSettings settings,
    RealtimeDatabase realtime,
    DocumentDatabase documents,
    PublicBoosts boosts,
    IOptions<BootSettings> boot,
    SeedFixtures fixtures,
    RunningEvents running,
    ILogger<DrawService> logger)
{
    public const string RewardPrefix = "draw_";

    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    private readonly JsonObject _seed = SeedFiles.Load("draws");
    private readonly Lock _gate = new();

    /// <summary>The games whose draws run here.</summary>
    public IEnumerable<string> Games => boot.Value.Games.Keys;

    public bool HasJackpots(string gameId) => boot.Value.Games.TryGetValue(gameId, out var game) && fixtures.HasJackpots(game);

    /// <summary>Takes every game's draws as far as <paramref name="now"/> allows.</summary>
    public void RunDue(DateTimeOffset now)
    {
        foreach (var gameId in Games)
        {
            try
            {
                RunDue(gameId, now);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger.LogError(e, "The draw of {Game} failed; the next run goes on from its last step", gameId);
            }
        }
    }

    public void RunDue(string gameId, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        lock (_gate)
        {
            // a handful of steps at most: draw, create, write, publish
            for (var step = 0; step < 8; step++)
            {
                var current = store.Latest(gameId);
                // an older event whose draw a restart interrupted comes first
                var overdue = store.Undrawn(gameId).FirstOrDefault(e => e.EventId != current?.EventId && e.State >= DrawState.Open && HasEnded(e, nowMs));
                if (overdue is not null)
                    Draw(overdue, nowMs);
                else if (current is null)
                    Create(gameId, null, nowMs);
                else if (current.State == DrawState.Created)
                    WriteEvent(current);
                else if (HasEnded(current, nowMs) && current.State < DrawState.Drawn)
                    Draw(current, nowMs);
                else if (HasEnded(current, nowMs))
                    Create(gameId, current, nowMs);
                else if (current.State == DrawState.Open && nowMs >= current.StartMs + 1000)
                    Publish(current);
                else
                {
                    PointAtRunning(gameId, nowMs);
                    return;
                }
            }
        }
    }

    /// <summary>The game's current event for a ticket: named in <c>prizeDraws/{gameId}/0</c> and running (start &lt; now ≤ end, on whole seconds).</summary>
    public string? CurrentEventId(string gameId, DateTimeOffset now) => running.Find(gameId, now);

    /// <summary>The client's test: start &lt; now ≤ end, each time cut to its whole second.</summary>
    public static bool IsRunning(long startMs, long endMs, long nowMs) => Second(startMs) < nowMs && Second(endMs) >= nowMs;

    public static bool HasEnded(DrawEvent drawEvent, long nowMs) => Second(drawEvent.EndMs) < nowMs;

    /// <summary>
    /// Ends the game's current event now (its end moves to the last whole second), gives the top
    /// prize to <paramref name="winnerUid"/> when named, and runs the draw; false without a running event.
    /// </summary>
    public bool EndNow(string gameId, DateTimeOffset now, string? winnerUid)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        lock (_gate)
        {
            var current = store.Latest(gameId);
            if (current is null || HasEnded(current, nowMs) || current.State < DrawState.Published)
                return false;
            var end = Math.Max(Second(current.StartMs), Second(nowMs) - 1000);
            store.EndEarly(current.EventId, end, winnerUid);
            realtime.Main.Set("events/" + current.EventId + "/schedule/end", end);
        }

        // with the end in the past the draw runs at once, and the next event follows
        RunDue(gameId, now);
        return true;
    }

    /// <summary>The terms the game's next event is made with: the seed's defaults, this server's settings, then the admin's changes.</summary>
    public DrawTerms TermsFor(string gameId)
    {
        var overrides = store.TermsOverrides(gameId);
        var minutes = overrides["eventLengthMinutes"] is JsonValue m && m.TryGetValue(out int storedMinutes) ? storedMinutes : settings.EventLengthMinutes;
        return new DrawTerms
        {
            Length = minutes is { } length ? TimeSpan.FromMinutes(length) : Day,
            DevLength = minutes is not null,
            Jackpots = DrawTerms.ReadLines(overrides["jackpots"] ?? _seed["jackpots"], "amount"),
            RunnersUp = DrawTerms.ReadLines(overrides["runnersUp"] ?? _seed["runnersUp"], "amount"),
            Prizes = DrawTerms.ReadLines(overrides["prizes"] ?? _seed["prizes"], "prize"),
            JackpotCap = overrides["jackpotCap"] is JsonValue c && c.TryGetValue(out long cap) ? cap : (long)_seed["jackpotCap"]!,
            ClaimWindowDays = overrides["claimWindowDays"] is JsonValue d && d.TryGetValue(out int days) ? days : settings.ClaimWindowDays,
        };
    }

    /// <summary>Stores the admin's changes of a game's terms; they apply from the next event on (the claim window from the next draw).</summary>
    public void ChangeTerms(string gameId, JsonObject changes)
    {
        var overrides = store.TermsOverrides(gameId);
        foreach (var (key, value) in changes)
            overrides[key] = value?.DeepClone();
        store.SaveTermsOverrides(gameId, overrides);
    }

    /// <summary>
    /// Gives the game's running event the prize lines of its current kind, after the kind changed
    /// ("no-jackpot" applied or lifted): fixed prizes are added when missing, or removed again with
    /// the jackpot lines written when those are missing. Lines already there are kept, so jackpots
    /// raised by boosts come back as they were. An event already drawn is left alone.
    /// </summary>
    public void MatchRunningLines(string gameId)
    {
        lock (_gate)
        {
            var current = store.Latest(gameId);
            if (current is null || current.State is < DrawState.Open or >= DrawState.Drawing)
                return;
            var at = "events/" + current.EventId;
            var terms = TermsFor(gameId);
            var writes = new Dictionary<string, JsonNode?>();
            if (HasJackpots(gameId))
            {
                writes["prizes"] = null;
                if (realtime.Main.Get(at + "/draw/jackpots") is null)
                {
                    writes["draw/jackpots"] = DrawTerms.WriteLines(terms.Jackpots, "amount");
                    writes["draw/runnersUp"] = DrawTerms.WriteLines(terms.RunnersUp, "amount");
                    writes["draw/settings"] = new JsonObject { ["iAPJackpotMaxReached"] = false };
                }
            }
            else if (realtime.Main.Get(at + "/prizes") is null)
            {
                writes["prizes"] = DrawTerms.WriteLines(terms.Prizes, "prize");
            }

            if (writes.Count > 0)
                realtime.Main.Update(at, writes);
        }
    }

    private void Create(string gameId, DrawEvent? previous, long nowMs)
    {
        var terms = TermsFor(gameId);
        var length = (long)terms.Length.TotalMilliseconds;
        long start;
        if (previous is null)
        {
            start = terms.DevLength ? Second(nowMs) - 1000 : nowMs - (nowMs % (long)Day.TotalMilliseconds);
        }
        else
        {
            // after a long stop the grid goes on from the latest start that has passed, without empty events in between
            start = previous.EndMs;
            if (nowMs - start >= length)
                start += (nowMs - start) / length * length;
        }

        var startTime = DateTimeOffset.FromUnixTimeMilliseconds(start);
        var prefix = gameId.Length > 40 ? gameId[..40] : gameId;
        var baseId = prefix + "_" + startTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        // early ends can start several events in one second: each gets an id no stored event has
        var eventId = baseId;
        for (var n = 2; store.Find(eventId) is not null; n++)
            eventId = baseId + "_" + n.ToString(CultureInfo.InvariantCulture);
        var seed = settings.RandomSeed ?? BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));
        // a day's draw ends at the next UTC midnight, also after an early end
        var day = (long)Day.TotalMilliseconds;
        var end = terms.DevLength ? start + length : start - (start % day) + day;
        store.Add(new DrawEvent { EventId = eventId, GameId = gameId, StartMs = start, EndMs = end, Seed = seed, State = DrawState.Created });
        logger.LogInformation("Draw {Event} of {Game} created: {Start} to {End}", eventId, gameId, startTime, DateTimeOffset.FromUnixTimeMilliseconds(end));
    }

    private void WriteEvent(DrawEvent drawEvent)
    {
        var terms = TermsFor(drawEvent.GameId);
        var writes = new Dictionary<string, JsonNode?>
        {
            ["schedule"] = new JsonObject { ["start"] = drawEvent.StartMs, ["end"] = drawEvent.EndMs },
        };
        long pool;
        if (HasJackpots(drawEvent.GameId))
        {
            writes["draw/jackpots"] = DrawTerms.WriteLines(terms.Jackpots, "amount");
            writes["draw/runnersUp"] = DrawTerms.WriteLines(terms.RunnersUp, "amount");
            writes["draw/settings"] = new JsonObject { ["iAPJackpotMaxReached"] = false };
            pool = terms.Jackpots.Sum(l => l.Count * l.Amount);
        }
        else
        {
            writes["prizes"] = DrawTerms.WriteLines(terms.Prizes, "prize");
            pool = terms.Prizes.Sum(l => l.Count * l.Amount);
        }

        realtime.Main.Update("events/" + drawEvent.EventId, writes);
        boosts.Add(new PublicBoosts.Boost { EventId = drawEvent.EventId, BoostId = "start", Amount = pool, Anonymous = true, ReplyStringId = "", BoostType = PublicBoosts.Start });
        if (store.EventCount(drawEvent.GameId) == 1)
            AddSampleBoosts(drawEvent.EventId);
        store.SetState(drawEvent.EventId, DrawState.Open);
    }

    // the boosts panel has something to page through on a new server
    private void AddSampleBoosts(string eventId)
    {
        var i = 0;
        foreach (var sample in _seed["sampleBoosts"]!.AsArray())
        {
            i++;
            boosts.Add(new PublicBoosts.Boost
            {
                EventId = eventId,
                BoostId = "sample_" + i.ToString("D2", CultureInfo.InvariantCulture),
                Amount = (long)sample!["amount"]!,
                Anonymous = (bool)sample["anonymous"]!,
                ReplyStringId = (string)sample["replyStringId"]!,
                BoostType = PublicBoosts.Iap,
                ShownName = (string)sample["name"]!,
            });
        }
    }

    /// <summary>
    /// After the dev clock moved back the newest event may lie ahead: the current-draw pointer then
    /// names the published event that holds now, and moves on to the newest again once that one runs.
    /// </summary>
    private void PointAtRunning(string gameId, long nowMs)
    {
        if (store.Around(gameId, nowMs).FirstOrDefault(e => IsRunning(e.StartMs, e.EndMs, nowMs)) is not { } running)
            return;
        var path = "prizeDraws/" + gameId + "/0/id";
        if (realtime.Main.Get(path) is JsonValue named && named.TryGetValue(out string? id) && id == running.EventId)
            return;
        realtime.Main.Set("prizeDraws/" + gameId + "/0", new JsonObject { ["id"] = running.EventId });
        logger.LogInformation("Draw {Event} holds the clock's time: it is the current event of {Game} again", running.EventId, gameId);
    }

    private void Publish(DrawEvent drawEvent)
    {
        realtime.Main.Set("prizeDraws/" + drawEvent.GameId + "/0", new JsonObject { ["id"] = drawEvent.EventId });
        store.SetState(drawEvent.EventId, DrawState.Published);
        logger.LogInformation("Draw {Event} is the current event of {Game}", drawEvent.EventId, drawEvent.GameId);
    }

    private void Draw(DrawEvent drawEvent, long nowMs)
    {
        if (drawEvent.State < DrawState.Drawing)
        {
            var entries = realtime.Main.Get("events/" + drawEvent.EventId + "/entries") as JsonObject ?? [];
            var entrants = entries.Select(e => KeyValuePair.Create(e.Key, e.Value?["score"] is JsonValue v && v.TryGetValue(out long score) ? score : 0));
            var winners = WeightedDraw.Choose(entrants, Units(drawEvent), drawEvent.Seed, drawEvent.ForcedWinner);
            store.SaveWinners(drawEvent.EventId, winners);
            logger.LogInformation("Draw {Event}: {Winners} winners among {Entrants} entries", drawEvent.EventId, winners.Count, entries.Count);
        }

        WriteRewards(drawEvent, store.Winners(drawEvent.EventId), nowMs);
        store.SetState(drawEvent.EventId, DrawState.Drawn);
    }

    private IReadOnlyList<long> Units(DrawEvent drawEvent)
    {
        var at = "events/" + drawEvent.EventId;
        if (HasJackpots(drawEvent.GameId))
        {
            return WeightedDraw.Units(DrawTerms.ReadLines(realtime.Main.Get(at + "/draw/jackpots"), "amount")
                .Concat(DrawTerms.ReadLines(realtime.Main.Get(at + "/draw/runnersUp"), "amount")));
        }

        return WeightedDraw.Units(DrawTerms.ReadLines(realtime.Main.Get(at + "/prizes"), "prize"));
    }

    private void WriteRewards(DrawEvent drawEvent, IReadOnlyList<DrawWinner> winners, long nowMs)
    {
        // written all at once: after a restart either every reward is there or none is
        var path = (DrawWinner w) => "rewards/" + RewardPrefix + drawEvent.EventId + "_" + w.Unit.ToString(CultureInfo.InvariantCulture);
        if (winners.Count == 0 || documents.Get(path(winners[0])) is not null)
            return;
        var claimWindow = TimeSpan.FromDays(TermsFor(drawEvent.GameId).ClaimWindowDays);
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        var titles = _seed["titles"]!.AsObject().ToDictionary(p => p.Key, p => (object?)(string)p.Value!);
        var writes = winners.Select(w => (path(w), (IReadOnlyDictionary<string, object?>)new Dictionary<string, object?>
        {
            ["userId"] = w.Uid,
            ["prize"] = new Dictionary<string, object?> { ["gameId"] = drawEvent.GameId, ["eventId"] = drawEvent.EventId },
            ["status"] = "available",
            ["type"] = "daily_draw",
            ["title"] = titles,
            ["createdAt"] = DocTimestamp.FromDateTimeOffset(now),
            ["expiresAt"] = DocTimestamp.FromDateTimeOffset(Payouts.RewardAdminEndpoints.DistinctExpiry(documents, w.Uid, DateTimeOffset.FromUnixTimeMilliseconds(drawEvent.EndMs) + claimWindow + TimeSpan.FromMilliseconds(w.Unit))),
            ["payout"] = new Dictionary<string, object?> { ["user"] = w.Amount },
        })).ToList();
        documents.SetMany(writes);
    }

    private static long Second(long ms) => ms - (((ms % 1000) + 1000) % 1000);
}
