namespace Orvane.League;

using Orvane.Core.Data;

/// <summary>One of a member's nine daily attempts: available until the member's record names it, then missed or scored.</summary>
public sealed class DailyGroupAttempt
{
    private bool _hasRecord;

    public DailyGroupAttempt(int attemptNumber)
    {
        AttemptNumber = attemptNumber;
        State = DeriveState();
    }

    public enum AttemptState
    {
        Available,
        Missed,
        ScorePosted,
    }

    /// <summary>1 to 9: 1-3 in the first period, 4-6 in the second, 7-9 in the third.</summary>
    public int AttemptNumber { get; }

    public AttemptState State { get; private set; }

    public int? Score { get; private set; }

    /// <summary>One of the (at most three) attempts counted in the league score.</summary>
    public bool IsTopScore { get; internal set; }

    /// <summary>Reads the attempt's record: a score posts it, a record without one marks it missed.</summary>
    public void SetAttemptScore(IDataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _hasRecord = true;
        Score = node.OptionalInt("score");
        State = DeriveState();
    }

    private AttemptState DeriveState() => !_hasRecord ? AttemptState.Available : Score.HasValue ? AttemptState.ScorePosted : AttemptState.Missed;
}
