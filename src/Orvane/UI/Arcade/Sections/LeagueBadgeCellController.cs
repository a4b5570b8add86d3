/*
 * Works out one badge's icon and tint in the constructor and hands each out as a stream of a
 * single value, so a change of league needs a new controller.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.League;
using Orvane.Reactive;
using static Orvane.League.LeaguesConfiguration;

/// <summary>One league's badge in the row of all leagues: the player's league in its colour, the others faint. Immutable.</summary>
public sealed class LeagueBadgeCellController
{
    private readonly Sprite? _leagueIcon;
    private readonly Color _badgeColor;

    public LeagueBadgeCellController(LeagueService leagueService, LeagueConfig leagueConfig, bool isCurrentLeague)
    {
        ArgumentNullException.ThrowIfNull(leagueService);
        ArgumentNullException.ThrowIfNull(leagueConfig);
        var plugin = leagueService.LeaguePlugin;
        _leagueIcon = plugin?.SpriteAssetForId(leagueConfig.DisplayId, ILeaguePlugin.LeagueIconType.Outline);
        // The league's colour needs both the player's league and a plugin to read it from; the
        // other cases, the player's league without a plugin included, get the faint white.
        _badgeColor = isCurrentLeague && plugin is not null ? Swatch.From(plugin.DisplayMetadataForId(leagueConfig.DisplayId).LeagueColor) : Swatch.WhiteTransparent20;
        IsCurrentLeague = isCurrentLeague;
    }

    public bool IsCurrentLeague { get; }

    public IObservable<Sprite?> LeagueIcon => Observable.Just(_leagueIcon);

    public IObservable<Color> BadgeColor => Observable.Just(_badgeColor);
}
