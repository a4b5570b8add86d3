using Orvane.League;

namespace Orvane.UI.GameBar;

/// <summary>The bar while a league attempt is played: the attempt it was opened for.</summary>
public sealed class LeagueVantorBarContent : VantorBarContent
{
    private LeagueVantorBarContent(LeagueAttemptActions.AttemptAvailableData data) => Data = data;

    /// <summary>The attempt this bar shows (a copy of what it was given).</summary>
    public LeagueAttemptActions.AttemptAvailableData Data { get; }

    /// <summary>The league period of the attempt, which the league bar counts down in.</summary>
    public LeagueTime.Period CurrentPeriod => Data.CurrentPeriod;

    /// <exception cref="ArgumentNullException"><paramref name="data"/> is null.</exception>
    public static VantorBarContent CreateContent(LeagueAttemptActions.AttemptAvailableData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // the grid is copied so a later change to the caller's list does not reach the bar
        return new LeagueVantorBarContent(data with { PlayerGrid = data.PlayerGrid.ToArray() });
    }
}
