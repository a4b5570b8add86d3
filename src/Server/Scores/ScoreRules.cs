namespace Orvane.Server.Scores;

/// <summary>
/// What one round of the grid game can make, from its rules, for refusing score records that were
/// not played (the records come sealed with a pass phrase that ships in the app). Settings of the
/// game: <c>Boot:Games:{gameId}:Score:*</c>; the defaults are the game's own rules.
/// <para>
/// An eat scores 10 points, plus 10 a second of the ticket still showing on the eaten cell (6 s at
/// most), so at most 70. A round counts at most 753 eats: a chain that filled the 26 × 29 board
/// (the head and 753 segments) would have nowhere to move. Eats take time: each needs a move, and
/// the chain moves once a tick, 0.16 s at first, 0.01 s less at every tenth level, never under 0.02 s.
/// </para>
/// </summary>
public sealed class ScoreRules
{
    public int MaxEatsPerRound { get; set; } = 26 * 29 - 1;

    public int MaxPointsPerEat { get; set; } = 10 + (6 * 10);

    public double InitialTickSeconds { get; set; } = 0.16;

    public double TickDecreaseSeconds { get; set; } = 0.01;

    public double MinTickSeconds { get; set; } = 0.02;

    /// <summary>The chain speeds up when the level reached is a multiple of this.</summary>
    public int SpeedUpEveryLevels { get; set; } = 10;

    /// <summary>How much sooner than its play could take a record may arrive: the previous record's answer may have been slow.</summary>
    public double ClockSlackSeconds { get; set; } = 1;

    public long MaxScore => (long)Math.Max(0, MaxEatsPerRound) * Math.Max(1, MaxPointsPerEat);

    /// <summary>Why no round makes this record (its score is above what one round can make), or null.</summary>
    public string? BeyondOneRound(ScoreRecord record) =>
        record.Score > MaxScore ? $"A round makes at most {MaxScore} points" : null;

    /// <summary>Why the record cannot have been played in <paramref name="since"/> (since the player's previous record or round start), or null.</summary>
    public string? TooSoon(ScoreRecord record, TimeSpan since) =>
        since.TotalSeconds + ClockSlackSeconds < ShortestPlaySeconds(FewestEats(record.Score))
            ? "The score came sooner after the previous round than its eats can be played"
            : null;

    /// <summary>The fewest eats that make the score.</summary>
    public long FewestEats(long score) => score <= 0 ? 0 : (score + Math.Max(1, MaxPointsPerEat) - 1) / Math.Max(1, MaxPointsPerEat);

    /// <summary>
    /// The least time a round of <paramref name="eats"/> eats takes: the first eat may come with the
    /// first move, and each later one a tick after the one before, at the speed of the level reached.
    /// </summary>
    public double ShortestPlaySeconds(long eats)
    {
        var seconds = 0.0;
        var every = Math.Max(1, SpeedUpEveryLevels);
        for (long eat = 1; eat < Math.Min(eats, MaxEatsPerRound); eat++)
        {
            var level = eat + 1;
            seconds += Math.Max(InitialTickSeconds - (TickDecreaseSeconds * (level / every)), MinTickSeconds);
        }

        return seconds;
    }
}
