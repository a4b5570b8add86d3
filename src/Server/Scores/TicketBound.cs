namespace Orvane.Server.Scores;

/// <summary>
/// The most tickets a round of the grid game can earn, from its own rules: each eat adds at least
/// 10 points and one level, and the eat that reaches level L carries one ticket, or min(L, 500) + 1
/// when L is a multiple of 10. A round of score s made at most e = ⌊s / 10⌋ eats, reaching levels
/// 2 to e + 1, so it earned at most T(e) = Σ n(L) over those levels.
/// </summary>
public static class TicketBound
{
    public static long ForScore(long score) => score <= 0 ? 0 : ForEats(score / 10);

    public static long ForEats(long eats)
    {
        if (eats <= 0)
            return 0;
        var tens = (eats + 1) / 10;
        var small = Math.Min(tens, 50);
        // one ticket per level, and the bonus of every tenth level: 10, 20, … 500, then 500 each
        return eats + (10 * small * (small + 1) / 2) + (500 * Math.Max(0, tens - 50));
    }
}
