namespace Orvane.League;

using Orvane.Core.Data;

/// <summary>A member of a daily group as the league service and screens see it.</summary>
public interface IDailyGroupMember
{
    string UserId { get; }

    /// <summary>The member's public player name.</summary>
    string? VantorId { get; }

    DateTime JoinedAt { get; }

    IReadOnlyList<DailyGroupAttempt> Attempts { get; }

    int DailyBestScore { get; }

    /// <summary>The sum of the best three attempt scores and its display text "(a + b + c)".</summary>
    (int Total, string Text) AttemptBestScores { get; }

    /// <summary>The ranking score: the day's best plus the best three attempts.</summary>
    int LeagueScore { get; }

    bool IsFirstAttempt { get; }

    int MissedAttemptsCount { get; }

    void SetMemberData(IDataObject node);

    void SetRecord(IDataObject node);

    /// <summary>The three attempts of a period, or none (<see cref="LeagueTime.Period.Limbo"/>, or fewer than nine attempts).</summary>
    IReadOnlyList<DailyGroupAttempt>? AttemptsForPeriod(LeagueTime.Period period);
}
