using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;

namespace Orvane.Server.Leagues;

/// <summary>
/// The bots' play: for every attempt whose period has begun (1-3 from 00:00, 4-6 from 08:00,
/// 7-9 from 16:00 UTC) and that has no record yet, a bot posts a score (seven times in ten) or
/// uses the attempt without one, and its day's best follows, as a player's do. A score is one of
/// the game's real rounds of the days before (<see cref="LeagueRoundPool"/>), so bots score like
/// the game's players. Each outcome is a function of the seed, the bot, the day, the attempt and
/// those rounds, so late or repeated runs give the same group.
/// </summary>
public sealed class LeagueBots
{
    private readonly RealtimeDatabase _realtime;
    private readonly LeagueRoundPool _rounds;
    private readonly string _seed;

    public LeagueBots(RealtimeDatabase realtime, LeagueRoundPool rounds, IOptions<LeagueSettings> settings)
    {
        _realtime = realtime;
        _rounds = rounds;
        _seed = settings.Value.RandomSeed ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    }

    /// <summary>The attempts begun by <paramref name="now"/> on the league day <paramref name="day"/>: 0 before it, 9 after it.</summary>
    public static int AttemptsBegun(string day, DateTimeOffset now)
    {
        var today = LeagueGroups.DayKey(now);
        var order = string.CompareOrdinal(day, today);
        if (order < 0)
            return 9;
        if (order > 0)
            return 0;
        return now.UtcDateTime.Hour switch
        {
            < 8 => 3,
            < 16 => 6,
            _ => 9,
        };
    }

    public void Play(string gameId, string day, string groupPath, IReadOnlyList<string> bots, DateTimeOffset now)
    {
        var begun = AttemptsBegun(day, now);
        if (begun == 0 || bots.Count == 0)
            return;
        IReadOnlyList<long>? scores = null;
        var records = _realtime.Leagues.Get(groupPath + "/records") as JsonObject;
        var members = _realtime.Leagues.Get(groupPath + "/members") as JsonObject;
        var changes = new Dictionary<string, JsonNode?>();
        foreach (var bot in bots)
        {
            // a bot that has left its group plays no more
            if (members?[bot] is null)
                continue;
            var record = records?[bot] as JsonObject;
            var best = record?["dailyBestScore"] is JsonValue b && b.TryGetValue(out long held) ? held : 0;
            var changed = false;
            for (var n = 1; n <= begun; n++)
            {
                var key = "attempt" + n;
                if (record?["attempts"]?[key] is not null)
                    continue;
                var roll = Roll(bot, day, n);
                JsonObject attempt = new() { ["startedAt"] = now.ToUnixTimeMilliseconds() };
                if (roll % 10 < 7)
                {
                    scores ??= _rounds.ScoresFor(gameId, day);
                    var score = scores[(int)(roll / 10 % (ulong)scores.Count)];
                    attempt["score"] = score;
                    best = Math.Max(best, score);
                }

                changes[$"records/{bot}/attempts/{key}"] = attempt;
                changed = true;
            }

            if (changed)
                changes[$"records/{bot}/dailyBestScore"] = best;
        }

        if (changes.Count > 0)
            _realtime.Leagues.Update(groupPath, changes);
    }

    private ulong Roll(string bot, string day, int attempt)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{_seed}/{bot}/{day}/{attempt}"));
        return BitConverter.ToUInt64(hash, 0);
    }
}
