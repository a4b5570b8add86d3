namespace Orvane.UI.Wizards.Leagues;

using Engine.Assets;
using Orvane.Core;
using Orvane.League;
using Orvane.Reactive;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Sections;

/// <summary>The tutorial's league list: the game, and every league from the top one down; no league is marked as the player's.</summary>
public sealed class LeagueTablePageController : LeaguePageControllerBase
{
    private readonly LeagueService _leagueService;
    private readonly OrvaneConfig _config;

    public LeagueTablePageController(WizardQueue wizardQueue, LeagueService leagueService, OrvaneConfig config, float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public PageIndicatorDisplayController PageIndicatorDisplayController { get; } = new();

    public override bool IsPagable => true;

    /// <summary>The resource path of the game's icon.</summary>
    public IObservable<string> GameIcon => Observable.Just(_config.gameIcon);

    public IObservable<string> GameName => Observable.Just(_config.gameName);

    public IObservable<SwatchColor> BackgroundColor => LeaguePageLook.BackgroundColor(_leagueService);

    public IObservable<Sprite?> SheetIcon => LeaguePageLook.SheetIcon(_leagueService);

    /// <summary>One line per league, highest index first.</summary>
    public IObservable<List<LeagueAboutCellController>> LeaguesList =>
        _leagueService.CurrentConfiguration.Map(c => c.ConfigurationReverseOrder.Select(league => new LeagueAboutCellController(_leagueService, c, league, "")).ToList());

    public override void PageAboutToShow() => PageIndicatorDisplayController.RefreshIndexes(WizardQueue.PagableCount, WizardQueue.PageIndex(this));

    public override void PageHasShown()
    {
    }

    /// <summary>Ends the tutorial at once, without joining.</summary>
    public void CloseTutorial() => WizardQueue.ForceCloseWizard();

    public void MoveToNext() => WizardQueue.NavigateToNextPage(this);
}
