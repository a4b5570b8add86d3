namespace Orvane.UI.Wizards.Leagues;

using Engine.Assets;
using Orvane.Core;
using Orvane.League;
using Orvane.Reactive;

/// <summary>What the tutorial pages take from the first league of the configuration: the page colour and the sheet's illustration.</summary>
internal static class LeaguePageLook
{
    /// <summary>The plugin's colour of the first league (asked with no id while there is no league).</summary>
    public static IObservable<SwatchColor> BackgroundColor(LeagueService leagueService) =>
        leagueService.CurrentConfiguration.Map(c => leagueService.LeaguePlugin.DisplayMetadataForId(FirstDisplayId(c)).LeagueColor);

    /// <summary>The plugin's flipped illustration of the first league.</summary>
    public static IObservable<Sprite?> SheetIcon(LeagueService leagueService) =>
        leagueService.CurrentConfiguration.Map(c => leagueService.LeaguePlugin.SpriteAssetForId(FirstDisplayId(c), ILeaguePlugin.LeagueIconType.IllustrationFlipped));

    private static string? FirstDisplayId(LeaguesConfiguration configuration) =>
        configuration.Configuration.Count > 0 ? configuration.Configuration[0].DisplayId : null;
}
