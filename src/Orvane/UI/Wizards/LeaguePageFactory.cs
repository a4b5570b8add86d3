using Engine;
using Orvane.UI.Wizards.Leagues;

namespace Orvane.UI.Wizards;

/// <summary>Makes the views of the league pages.</summary>
public sealed class LeaguePageFactory
{
    // each league page's template, in the order the pages are tested
    private readonly WizardPageTemplates<LeaguePageControllerBase> _templates = new WizardPageTemplates<LeaguePageControllerBase>()
        .Add<UnlockedLeagueStartPageController, UnlockedLeagueStartPage>(UnlockedLeagueStartPage.Create)
        .Add<LeagueTablePageController, LeagueTablePage>(LeagueTablePage.Create)
        .Add<LeagueAttemptsPageController, LeagueAttemptsPage>(LeagueAttemptsPage.Create)
        .Add<LeaguePointsPageController, LeaguePointsPage>(LeaguePointsPage.Create)
        .Add<LeagueResultsPageController, LeagueResultsPage>(LeagueResultsPage.Create)
        .Add<LeagueResultsFinishPageController, LeagueResultsFinishPage>(LeagueResultsFinishPage.Create);

    /// <summary>Builds the view of <paramref name="controller"/> under <paramref name="container"/>; nothing for null or a page without a template.</summary>
    public Component? CreatePage(LeaguePageControllerBase? controller, Transform container) => _templates.CreatePage(controller, container);
}
