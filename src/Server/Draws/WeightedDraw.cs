namespace Orvane.Server.Draws;

/// <summary>
/// Chooses a draw's winners: the prize units, largest first, each go to a different entrant,
/// drawn with a chance in proportion to their tickets from a random source seeded with the draw's
/// seed, so a seed and a set of entries give the same winners every time. Units left when every
/// entrant has won are dropped.
/// </summary>
public static class WeightedDraw
{
    /// <summary>The prize units of the lines, largest first (equal amounts keep the lines' order).</summary>
    public static IReadOnlyList<long> Units(IEnumerable<PrizeLine> lines) =>
        [.. lines.SelectMany(line => Enumerable.Repeat(line.Amount, (int)Math.Clamp(line.Count, 0, DrawTerms.MaxCount))).Where(a => a > 0).OrderByDescending(a => a)];

    /// <param name="entrants">Players with their tickets; those without a positive count take no part.</param>
    /// <param name="forcedWinner">A player given the first unit before the others are drawn (an admin's end-now).</param>
    public static IReadOnlyList<DrawWinner> Choose(IEnumerable<KeyValuePair<string, long>> entrants, IReadOnlyList<long> units, long seed, string? forcedWinner = null)
    {
        // a fixed order of the pool, whatever order the entries were read in
        var pool = entrants.Where(e => e.Value > 0).OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var uids = pool.Select(e => e.Key).ToArray();
        var tickets = pool.Select(e => e.Value).ToArray();
        var count = uids.Length;
        var total = 0L;
        foreach (var t in tickets)
            total = checked(total + t);

        var random = new Random(unchecked((int)(seed ^ (seed >> 32))));
        var winners = new List<DrawWinner>(Math.Min(units.Count, count + 1));
        var unit = 0;
        if (forcedWinner is not null && units.Count > 0)
        {
            winners.Add(new DrawWinner(0, forcedWinner, units[0]));
            var at = Array.IndexOf(uids, forcedWinner, 0, count);
            if (at >= 0)
                Take(at);
            unit = 1;
        }

        for (; unit < units.Count && count > 0; unit++)
        {
            var ticket = random.NextInt64(total);
            var at = 0;
            while (ticket >= tickets[at])
            {
                ticket -= tickets[at];
                at++;
            }

            winners.Add(new DrawWinner(unit, uids[at], units[unit]));
            Take(at);
        }

        return winners;

        // the last entrant moves into the winner's place: the pool shrinks without shifting
        void Take(int at)
        {
            total -= tickets[at];
            count--;
            uids[at] = uids[count];
            tickets[at] = tickets[count];
        }
    }
}
