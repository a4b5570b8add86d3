/*
 * Turns the league service's observables for the current league, league number, player and
 * position into the sprites, colour and texts of a league card. The class caches no results and
 * subscribes to nothing itself: reading a mapped property builds a new mapping over the service,
 * and the work runs when a subscriber receives a value. The movement, the attempt marks and the
 * attempt description pass through unchanged. Names, colours and icons come from the league
 * plugin, which is looked up again for each value; the static name and colour helpers take the
 * service as a parameter, so callers need no instance.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Reactive;
using System.Globalization;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>The player's league card at the top of the league panel, following the league service.</summary>
public sealed class LeagueDataSectionController
{
    public const string LeagueNumberKey = "league_panel.league_number";

    private readonly LeagueService _leagueService;
    private readonly OrvaneConfig _config;

    public LeagueDataSectionController(LeagueService leagueService, OrvaneConfig config)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    /// <summary>
    /// Sprite(...) in the lambda calls the private method at the end of the class, not the engine
    /// type of the same name.
    /// </summary>
    public IObservable<Sprite?> LeagueIllustration => _leagueService.CurrentLeague.Map(l => Sprite(l.DisplayId, ILeaguePlugin.LeagueIconType.IllustrationFlipped));

    public IObservable<string?> LeagueTitle => _leagueService.CurrentLeague.Map(l => LeagueName(_leagueService, l.DisplayId));

    public IObservable<Sprite?> LeagueIcon => _leagueService.CurrentLeague.Map(l => Sprite(l.DisplayId, ILeaguePlugin.LeagueIconType.Solid));

    public IObservable<Color> LeagueColor => _leagueService.CurrentLeague.Map(l => LeagueColorOf(_leagueService, l.DisplayId));

    public IObservable<string> LeagueNumber => _leagueService.CurrentLeagueNumber.Map(NumberText);

    public IObservable<string> LeagueScore => _leagueService.CurrentPlayer.Map(m => LeagueAttemptSectionController.Grouped(m.LeagueScore));

    public IObservable<string> LeaguePosition => _leagueService.PlayerPosition.Map(LeagueAttemptSectionController.Grouped);

    public IObservable<LeagueAction> LeagueAction => _leagueService.PlayerLeagueAction;

    public IObservable<List<DailyGroupAttempt.AttemptState>> PlayerLeagueGrid => _leagueService.PlayerLeagueGrid;

    public IObservable<string> PlayerAttemptDescription => _leagueService.LeaguePlayers.PlayerAttemptDescription;

    /// <summary>The game's icon from the configuration; none when it names no image.</summary>
    public Sprite? GameIconSprite => _config.gameIcon is { Length: > 0 } path ? AppResources.Assets?.Load<Sprite>(path) : null;

    /// <summary>
    /// Swaps the token in the localized text for the number, so "League {{leagueNumber}}" with 3
    /// gives "League 3". A text without the token comes back as it is.
    /// </summary>
    public static string NumberText(int number) =>
        OrvaneStrings.Main.ForKey(LeagueNumberKey).Replace("{{leagueNumber}}", number.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);

    /// <summary>The league's name by the host's plugin; null without one.</summary>
    public static string? LeagueName(LeagueService leagueService, string? displayId) => leagueService.LeaguePlugin?.DisplayMetadataForId(displayId).Name;

    /// <summary>The league's colour by the host's plugin; the brand indigo without one.</summary>
    public static Color LeagueColorOf(LeagueService leagueService, string? displayId) =>
        Swatch.From(leagueService.LeaguePlugin is { } plugin ? plugin.DisplayMetadataForId(displayId).LeagueColor : OrvaneSwatch.BrandIndigo);

    /// <summary>
    /// Null when the host has no league plugin, so subscribers have to accept a missing icon.
    /// </summary>
    private Sprite? Sprite(string? displayId, ILeaguePlugin.LeagueIconType type) => _leagueService.LeaguePlugin?.SpriteAssetForId(displayId, type);
}
