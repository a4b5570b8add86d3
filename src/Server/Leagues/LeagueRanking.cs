using System.Text.Json.Nodes;

namespace Orvane.Server.Leagues;

/// <summary>
/// Ranks a daily group the way the client does: league score (the day's best plus the best three
/// attempt scores) descending, then join time in whole seconds ascending, then the uid ordinally;
/// and applies a league's transition to a position.
/// </summary>
public static class LeagueRanking
{
    public static List<RankedMember> Rank(JsonNode? group)
    {
        var members = group?["members"] as JsonObject ?? [];
        var records = group?["records"] as JsonObject ?? [];
        var ranked = new List<RankedMember>();
        foreach (var (uid, member) in members)
        {
            var joinedMs = member?["joinedAt"] is JsonValue j && j.TryGetValue(out long ms) ? ms : 0;
            ranked.Add(new RankedMember(uid, Score(records[uid]), joinedMs / 1000));
        }

        ranked.Sort((a, b) =>
        {
            var byScore = b.LeagueScore.CompareTo(a.LeagueScore);
            if (byScore != 0)
                return byScore;
            var byJoin = a.JoinedSecond.CompareTo(b.JoinedSecond);
            return byJoin != 0 ? byJoin : string.CompareOrdinal(a.Uid, b.Uid);
        });
        return ranked;
    }

    /// <summary>The day's best plus the best three attempt scores of attempts 1 to 9.</summary>
    public static long Score(JsonNode? record)
    {
        if (record is not JsonObject r)
            return 0;
        var best = r["dailyBestScore"] is JsonValue b && b.TryGetValue(out long d) ? d : 0;
        var scores = new List<long>();
        if (r["attempts"] is JsonObject attempts)
        {
            foreach (var (key, attempt) in attempts)
            {
                if (key.StartsWith("attempt", StringComparison.Ordinal) && int.TryParse(key["attempt".Length..], out var n) && n is >= 1 and <= 9
                    && attempt?["score"] is JsonValue s && s.TryGetValue(out long score))
                    scores.Add(score);
            }
        }

        return best + scores.OrderByDescending(s => s).Take(3).Sum();
    }

    /// <summary>The move of a 1-based position in a group of <paramref name="groupSize"/>; promotion wins where the zones overlap.</summary>
    public static LeagueMove MoveForPosition(LeagueLevel league, int position, int groupSize)
    {
        if (!league.Transitions.TryGetValue(groupSize, out var movers))
            return LeagueMove.Remain;
        if (movers.Promote > 0 && position <= movers.Promote)
            return LeagueMove.Promote;
        if (movers.Relegate > 0 && position > groupSize - movers.Relegate)
            return LeagueMove.Relegate;
        return LeagueMove.Remain;
    }
}
