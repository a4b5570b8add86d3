/*
 * Supplies the texts and artwork of Home's league card when no group is running, and decides where
 * a tap leads. Two service values drive it: the current league selects picture and colour, and
 * whether the player has joined selects the wording. The streams are derived on each read and
 * owned by the subscriber, so the controller holds nothing to dispose.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.League;
using Orvane.Localization;
using Orvane.Reactive;

/// <summary>
/// Home's card while the player has no group for today: the invitation into leagues before the
/// first join, else the way to the last day's results. A tap opens the tutorial, the results, or
/// the league panel when today's group has arrived meanwhile.
/// </summary>
public sealed class HomeLeagueCardStaticController
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly LeagueService _leagueService;

    public HomeLeagueCardStaticController(ArcadeFactoryStack factoryStack, LeagueService leagueService)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
    }

    /// <summary>
    /// Null without a league plugin, as is the flipped one, so the view must accept a missing
    /// sprite.
    /// </summary>
    public IObservable<Sprite?> LeagueIllustration =>
        _leagueService.CurrentLeague.Map(l => _leagueService.LeaguePlugin?.SpriteAssetForId(l.DisplayId, ILeaguePlugin.LeagueIconType.Illustration));

    public IObservable<Sprite?> LeagueIllustrationFlipped =>
        _leagueService.CurrentLeague.Map(l => _leagueService.LeaguePlugin?.SpriteAssetForId(l.DisplayId, ILeaguePlugin.LeagueIconType.IllustrationFlipped));

    public IObservable<Color> LeagueColor => _leagueService.CurrentLeague.Map(l => LeagueDataSectionController.LeagueColorOf(_leagueService, l.DisplayId));

    public IObservable<string> Title => ByJoined("leagues_card.league_finished", "leagues_card.league_unlocked");

    public IObservable<string> ButtonTitle => ByJoined("leagues_card.view_results", "leagues_card.get_started");

    public IObservable<string> StateLabel => ByJoined("leagues_card.complete", "leagues_card.start_first_attempt");

    /// <summary>
    /// Reads the service's values at the moment of the tap, so the action can differ from the
    /// caption if today's group arrived after the card was drawn. The joined check comes first: a
    /// player who never joined gets the tutorial whatever the session data says. Results are the
    /// last case, for a joined player without a valid session for the current day.
    /// </summary>
    public void PerformAction()
    {
        if (!_leagueService.HasJoinedLeague.Value)
            _leagueService.ShowTutorialWizard(_factoryStack);
        else if (LeagueService.HasCurrentValidSession(_leagueService.CurrentLeagueMetadata.Value, _leagueService.LeagueTime.CurrentDay.Value))
            _factoryStack.OpenLeaguePanel(new Panels.LeaguePanelController.LeaguePanelMetadata(false, false));
        else
            _leagueService.ShowResultsWizard(_factoryStack);
    }

    /// <summary>
    /// Picks the key again whenever the joined state changes, so title, caption and state switch
    /// together. For example, the title uses "leagues_card.league_unlocked" while the value is
    /// false and "leagues_card.league_finished" once it is true.
    /// </summary>
    private IObservable<string> ByJoined(string joinedKey, string notJoinedKey) =>
        _leagueService.HasJoinedLeague.Map(joined => OrvaneStrings.Main.ForKey(joined ? joinedKey : notJoinedKey));
}
