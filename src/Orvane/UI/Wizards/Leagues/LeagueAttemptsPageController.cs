/*
 * Supplies the attempts page with its colour, its dots and its two navigation actions. The colour
 * follows the league configuration through LeaguePageLook, while paging is left to the
 * WizardQueue, which is given this page as the position to move from.
 */
namespace Orvane.UI.Wizards.Leagues;

using Orvane.Core;
using Orvane.League;
using Orvane.Reactive;
using Orvane.UI.Arcade;

/// <summary>The tutorial's page on the day's attempts.</summary>
public sealed class LeagueAttemptsPageController : LeaguePageControllerBase
{
    private readonly LeagueService _leagueService;

    public LeagueAttemptsPageController(WizardQueue wizardQueue, LeagueService leagueService, float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
    }

    public PageIndicatorDisplayController PageIndicatorDisplayController { get; } = new();

    public override bool IsPagable => true;

    public IObservable<SwatchColor> BackgroundColor => LeaguePageLook.BackgroundColor(_leagueService);

    /// <summary>
    /// Count and index are read from the queue again before each showing, so the dots match the
    /// pages queued at that time.
    /// </summary>
    public override void PageAboutToShow() => PageIndicatorDisplayController.RefreshIndexes(WizardQueue.PagableCount, WizardQueue.PageIndex(this));

    public override void PageHasShown()
    {
    }

    public void NavigateBack() => WizardQueue.NavigateToPreviousPage(this);

    public void MoveToNext() => WizardQueue.NavigateToNextPage(this);
}
