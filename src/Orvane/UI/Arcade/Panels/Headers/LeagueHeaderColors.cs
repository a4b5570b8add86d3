using Engine.Mathematics;
using Orvane.League;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>The colour of a league standing's arrow: green for promotion, pink for relegation, white to stay.</summary>
public static class LeagueHeaderColors
{
    public static Color ForAction(LeaguesConfiguration.LeagueTransition.LeagueAction action) => action switch
    {
        LeaguesConfiguration.LeagueTransition.LeagueAction.Promote => Swatch.Green,
        LeaguesConfiguration.LeagueTransition.LeagueAction.Relegate => Swatch.Pink,
        _ => Swatch.White,
    };
}
