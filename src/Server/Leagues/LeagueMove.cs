namespace Orvane.Server.Leagues;

/// <summary>A player's move at the day's end.</summary>
public enum LeagueMove
{
    Promote = 0,
    Remain = 1,
    Relegate = 2,
}
