/*
 * Resolves one league's config into the plain values a row draws, all in the constructor, so a
 * later change of league needs a new controller. The number comes from the configuration, while
 * name, colour and icon come from the league plugin and keep their defaults when there is none.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Engine.Assets;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using static Orvane.League.LeaguesConfiguration;

/// <summary>One league's line in a list of all leagues: icon, name and number; the player's league is marked. Values fixed at creation.</summary>
public sealed class LeagueAboutCellController
{
    public LeagueAboutCellController(LeagueService leagueService, LeaguesConfiguration currentConfiguration, LeagueConfig config, string currentLeagueDisplayId)
    {
        ArgumentNullException.ThrowIfNull(leagueService);
        ArgumentNullException.ThrowIfNull(currentConfiguration);
        ArgumentNullException.ThrowIfNull(config);
        // Without a plugin the name and icon stay null and the colour stays white; the number and
        // the current-league mark do not depend on it.
        var plugin = leagueService.LeaguePlugin;
        var number = currentConfiguration.LeagueNumberForId(config.LeagueId).ToString(CultureInfo.CurrentCulture);
        // The number takes the placeholder's place in the localized text: with 3, a text such as
        // "League {{leagueNumber}}" becomes "League 3".
        LeagueNumber = OrvaneStrings.Main.ForKey("league_panel.league_number").Replace("{{leagueNumber}}", number, StringComparison.Ordinal);
        if (plugin is not null)
        {
            var metadata = plugin.DisplayMetadataForId(config.DisplayId);
            LeagueName = metadata.Name;
            LeagueColor = metadata.LeagueColor;
            LeagueIcon = plugin.SpriteAssetForId(config.DisplayId, ILeaguePlugin.LeagueIconType.Outline);
        }
        // an empty id marks no league
        IsCurrentLeague = !string.IsNullOrEmpty(currentLeagueDisplayId) && string.Equals(config.DisplayId, currentLeagueDisplayId, StringComparison.Ordinal);
    }

    public string? LeagueName { get; }

    public string LeagueNumber { get; }

    public SwatchColor LeagueColor { get; } = new(1f, 1f, 1f, 1f);

    public Sprite? LeagueIcon { get; }

    public bool IsCurrentLeague { get; }
}
