/*
 * Turns a league member's data nodes into the score used for ranking. The constructor creates nine
 * attempts without records; SetRecord fills those the record names, then recomputes which three
 * count, their sum and its text. These results are kept in fields that the score properties just
 * read, while the first-attempt flag and missed count are worked out from the attempts at each
 * read. SetRecord leaves attempts its node omits as they were, so state from an earlier record
 * would carry over.
 */
namespace Orvane.League;

using System.Globalization;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.League.Utility;

/// <summary>A member read from one snapshot of the group node: member data first, then the record.</summary>
public sealed class DailyGroupMember : IDailyGroupMember
{
    public const int AttemptsPerDay = 9;

    private readonly List<DailyGroupAttempt> _attempts;
    private int _bestTotal;
    private string _bestText = string.Empty;

    public DailyGroupMember(string userId)
    {
        UserId = userId ?? throw new ArgumentNullException(nameof(userId));
        _attempts = Enumerable.Range(1, AttemptsPerDay).Select(n => new DailyGroupAttempt(n)).ToList();
        // With no scores yet, this sets the total to 0 and the text to "(0 + 0 + 0)".
        ComputeLeagueScore();
    }

    public string UserId { get; }

    public string? VantorId { get; private set; }

    public DateTime JoinedAt { get; private set; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public IReadOnlyList<DailyGroupAttempt> Attempts => _attempts;

    public int DailyBestScore { get; private set; }

    public (int Total, string Text) AttemptBestScores => (_bestTotal, _bestText);

    public int LeagueScore => DailyBestScore + _bestTotal;

    /// <summary>
    /// Missed attempts don't count: this stays true until some attempt has a posted score.
    /// </summary>
    public bool IsFirstAttempt => _attempts.All(a => a.State != DailyGroupAttempt.AttemptState.ScorePosted);

    public int MissedAttemptsCount => _attempts.Count(a => a.State == DailyGroupAttempt.AttemptState.Missed);

    /// <summary>
    /// The joinedAt value is in milliseconds, so 5999 gives 5 seconds after the epoch; an absent
    /// one gives the epoch itself.
    /// </summary>
    public void SetMemberData(IDataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        VantorId = node.OptionalString("vantorId") ?? string.Empty;
        // join times count in whole seconds, as the league server ranks them
        JoinedAt = TimeUtility.FromUnixTime((node.OptionalLong("joinedAt") ?? 0) / 1000);
    }

    public void SetRecord(IDataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        DailyBestScore = node.OptionalInt("dailyBestScore") ?? 0;
        var attempts = node.Child("attempts");
        foreach (var key in attempts.Keys.ToList())
        {
            var number = LeagueUtility.ExtractNumber(key, "attempt");
            // Attempt 4 fills index 3; numbers outside 1 to 9 are skipped, as they have no slot.
            if (number is >= 1 and <= AttemptsPerDay)
                _attempts[number - 1].SetAttemptScore(attempts.Child(key));
        }

        ComputeLeagueScore();
    }

    public IReadOnlyList<DailyGroupAttempt>? AttemptsForPeriod(LeagueTime.Period period) => ForPeriod(_attempts, period);

    internal static IReadOnlyList<DailyGroupAttempt>? ForPeriod(IReadOnlyList<DailyGroupAttempt> attempts, LeagueTime.Period period)
    {
        if (attempts.Count < AttemptsPerDay)
            return null;
        // Slices by position, so the list must be in attempt order.
        return period switch
        {
            LeagueTime.Period.First => attempts.Take(3).ToList(),
            LeagueTime.Period.Second => attempts.Skip(3).Take(3).ToList(),
            LeagueTime.Period.Third => attempts.Skip(6).Take(3).ToList(),
            _ => null,
        };
    }

    private void ComputeLeagueScore()
    {
        // Old marks are cleared first, since a new score can push an attempt out of the top three.
        foreach (var attempt in _attempts)
            attempt.IsTopScore = false;
        // OrderByDescending is stable: equal scores keep attempt order
        var top = _attempts.Where(a => a.Score.HasValue).OrderByDescending(a => a.Score!.Value).Take(3).ToList();
        foreach (var attempt in top)
            attempt.IsTopScore = true;
        // Scores 50, 80, 20 and 70 give 80 + 70 + 50 = 200.
        _bestTotal = top.Sum(a => a.Score!.Value);
        // Zeros pad the text to three terms: a lone 90 shows as "(90 + 0 + 0)".
        var shown = top.Select(a => a.Score!.Value).Concat(Enumerable.Repeat(0, 3 - top.Count));
        _bestText = "(" + string.Join(" + ", shown.Select(s => s.ToString("N0", CultureInfo.CurrentCulture))) + ")";
    }
}
