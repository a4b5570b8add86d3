/*
 * Bundles optional callbacks with the records handed to them: the caller sets the ones it wants at
 * initialisation, and the league service invokes the one that fits the player's state, so a
 * callback left null turns that step into a silent no-op.
 */
namespace Orvane.League;

/// <summary>The callbacks among which <c>LeagueService.RequestNextAttemptAction</c> chooses the player's next league step.</summary>
public sealed class LeagueAttemptActions
{
    public Action? JoinLeague { get; init; }

    public Action<AttemptAvailableData>? AttemptAvailable { get; init; }

    public Action<LeagueCompleteData>? LeagueComplete { get; init; }

    public Action<ViewResultsData>? ViewResults { get; init; }

    /// <summary>An attempt the player may start now.</summary>
    public sealed record AttemptAvailableData(
        string? LeagueDisplayId,
        int AttemptNumber,
        string AttemptId,
        LeagueTime.Period CurrentPeriod,
        IReadOnlyList<DailyGroupAttempt.AttemptState> PlayerGrid,
        DateTime CurrentRoundEndDate,
        DateTime LeagueEndDate,
        string CurrentDay);

    /// <summary>
    /// The grid arrives with this device's own attempts already laid over the published states.
    /// </summary>
    public sealed record LeagueCompleteData(DateTime LeagueEndDate, int MissedAttemptsCount, IReadOnlyList<DailyGroupAttempt.AttemptState> PlayerGrid);

    public sealed record ViewResultsData(string? LeagueDisplayId);
}
