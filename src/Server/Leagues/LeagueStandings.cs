using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Realtime;
using Orvane.Server.Scores;

namespace Orvane.Server.Leagues;

/// <summary>
/// A scored round's league: the player's group of that UTC day, its league's ticket multiplier
/// and the player's record in it. The round counts there as a bot's does: it raises the day's
/// best and takes an attempt (the one a league round under way opened, else the lowest one of
/// the periods begun that has no record), so the player is ranked by the same measure as the bots.
/// </summary>
public sealed class LeagueStandings(LeagueGroups groups, LeagueCatalogue catalogue, LeagueRounds rounds, LeagueRoundPool pool, RealtimeDatabase realtime) : ILeagueStandings
{
    public LeagueDay? Find(string uid, string gameId, DateTimeOffset now)
    {
        if (groups.OfDay(uid, gameId, now) is not { } membership || membership.LeagueIndex >= catalogue.Leagues.Count)
            return null;
        var path = LeagueGroups.GroupPath(gameId, membership.DayId, membership.GroupId) + "/records/" + uid;
        return new LeagueDay(catalogue.Leagues[membership.LeagueIndex].TicketMultiplier, path);
    }

    public void RoundCounted(SqliteConnection connection, SqliteTransaction transaction, string gameId, int score, DateTimeOffset now) =>
        pool.Add(connection, transaction, gameId, score, now);

    // queued with the league instance's other writes and committed in its next batch, so a burst
    // of league players takes SQLite's write lock once a batch rather than once a round
    public Task RoundPlayedAsync(string gameId, int score, LeagueDay day, DateTimeOffset now)
    {
        var opened = rounds.OpenAttempt(day.RecordPath);
        var begun = LeagueBots.AttemptsBegun(LeagueGroups.DayKey(now), now);
        return realtime.Leagues.TransactionAsync([day.RecordPath], read =>
        {
            var record = read[0] as JsonObject ?? [];
            var best = record["dailyBestScore"] is JsonValue b && b.TryGetValue(out long held) ? held : 0;
            record["dailyBestScore"] = Math.Max(best, score);
            if (record["attempts"] is not JsonObject attempts)
                record["attempts"] = attempts = [];
            var key = opened is { } n && attempts[Key(n)] is JsonObject open && open["score"] is null
                ? Key(n)
                : Enumerable.Range(1, begun).Select(Key).FirstOrDefault(k => attempts[k] is null);
            if (key is not null)
            {
                var attempt = attempts[key] as JsonObject ?? new JsonObject { ["startedAt"] = now.ToUnixTimeMilliseconds() };
                attempt["score"] = score;
                attempts[key] = attempt;
            }

            return new Dictionary<string, JsonNode?> { [day.RecordPath] = record };
        });
    }

    private static string Key(int attempt) => "attempt" + attempt.ToString(CultureInfo.InvariantCulture);
}
