/*
 * Supplies the closing page's text and handles its finish button. A tap opens the league panel
 * first and then asks the wizard queue for the page after this one. Showing the page needs no work
 * here, so both page callbacks are empty.
 */
namespace Orvane.UI.Wizards.Leagues;

using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;

/// <summary>A closing page of the results wizard: where the results will show, and a finish button that opens the league panel.</summary>
public sealed class LeagueResultsFinishPageController : LeaguePageControllerBase
{
    private readonly ArcadeFactoryStack _factoryStack;

    public LeagueResultsFinishPageController(WizardQueue wizardQueue, ArcadeFactoryStack factoryStack, float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
    }

    public override bool IsPagable => false;

    /// <summary>
    /// The string is looked up each time the property is read, and a subscriber receives just that
    /// one value.
    /// </summary>
    public IObservable<string> Description => Observable.Just(OrvaneStrings.Main.ForKey("league_results.results_here"));

    public override void PageAboutToShow()
    {
    }

    public override void PageHasShown()
    {
    }

    public void FinishTapped()
    {
        _factoryStack.OpenLeaguePanel(new LeaguePanelController.LeaguePanelMetadata(JustJoinedLeagues: false, ShowStartButton: true));
        WizardQueue.NavigateToNextPage(this);
    }
}
