/*
 * Turns the league service's live state into the values Home's active card displays, and opens the
 * league panel on a tap. It keeps no state or subscriptions of its own: each property derives a
 * stream from the service when read, and the subscriber owns what it subscribes. That is why there
 * is nothing to dispose here.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.League;
using Orvane.Reactive;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>Home's card for today's group: the league, the player's position, score and marks; a tap opens the league panel.</summary>
public sealed class HomeLeagueCardActiveController
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly LeagueService _leagueService;

    public HomeLeagueCardActiveController(ArcadeFactoryStack factoryStack, LeagueService leagueService)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
    }

    /// <summary>
    /// Gives null when no league plugin is present, so the view must accept a missing sprite. The
    /// plugin is looked up at each league change, not once at construction.
    /// </summary>
    public IObservable<Sprite?> LeagueIllustration =>
        _leagueService.CurrentLeague.Map(l => _leagueService.LeaguePlugin?.SpriteAssetForId(l.DisplayId, ILeaguePlugin.LeagueIconType.Illustration));

    public IObservable<Color> LeagueColor => _leagueService.CurrentLeague.Map(l => LeagueDataSectionController.LeagueColorOf(_leagueService, l.DisplayId));

    /// <summary>
    /// May be null; the view turns that into an empty text.
    /// </summary>
    public IObservable<string?> LeagueTitle => _leagueService.CurrentLeague.Map(l => LeagueDataSectionController.LeagueName(_leagueService, l.DisplayId));

    public IObservable<string> LeagueScore => _leagueService.CurrentPlayer.Map(m => LeagueAttemptSectionController.Grouped(m.LeagueScore));

    /// <summary>
    /// Uses the same number formatting as the score, shared with the league panel's attempt
    /// section.
    /// </summary>
    public IObservable<string> LeaguePosition => _leagueService.PlayerPosition.Map(LeagueAttemptSectionController.Grouped);

    public IObservable<LeagueAction> LeagueAction => _leagueService.PlayerLeagueAction;

    public IObservable<List<DailyGroupAttempt.AttemptState>> PlayerLeagueGrid => _leagueService.PlayerLeagueGrid;

    public IObservable<string> PlayerAttemptDescription => _leagueService.LeaguePlayers.PlayerAttemptDescription;

    public void PerformAction() => _factoryStack.OpenLeaguePanel(new Panels.LeaguePanelController.LeaguePanelMetadata(false, false));
}
