/*
 * Answers for a player's group member with fixed, empty values: the attempts are built once per
 * instance, each passed through Missed, while both setters ignore their data and the scores stay
 * zero.
 */
namespace Orvane.League;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>The member of a player while no group data has arrived: nine used attempts, so no attempt is offered.</summary>
public sealed class NullDailyGroupMember : IDailyGroupMember
{
    private readonly List<DailyGroupAttempt> _attempts = Enumerable.Range(1, DailyGroupMember.AttemptsPerDay).Select(Missed).ToList();

    public string UserId => string.Empty;

    public string? VantorId => string.Empty;

    /// <summary>
    /// Read from the clock at each call, so two reads can give different times.
    /// </summary>
    public DateTime JoinedAt => TimeUtility.TimeNow();

    public IReadOnlyList<DailyGroupAttempt> Attempts => _attempts;

    public int DailyBestScore => 0;

    public (int Total, string Text) AttemptBestScores => (0, "(0, 0, 0)");

    public int LeagueScore => 0;

    public bool IsFirstAttempt => true;

    public int MissedAttemptsCount => 0;

    public void SetMemberData(IDataObject node)
    {
    }

    public void SetRecord(IDataObject node)
    {
    }

    /// <summary>
    /// Null rather than an empty list, whatever the period, although Attempts itself is filled;
    /// callers must check for it.
    /// </summary>
    public IReadOnlyList<DailyGroupAttempt>? AttemptsForPeriod(LeagueTime.Period period) => null;

    private static DailyGroupAttempt Missed(int number)
    {
        var attempt = new DailyGroupAttempt(number);
        attempt.SetAttemptScore(new DataObject());
        return attempt;
    }
}
