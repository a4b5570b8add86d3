using Engine;

namespace Orvane.UI.Wizards;

/// <summary>Makes the views of the league pages.</summary>
public sealed class LeaguePageFactory
{
    // each league page's template, in the order the pages are tested
    private readonly WizardPageTemplates<LeaguePageControllerBase> _templates = new();

    /// <summary>Builds the view of <paramref name="controller"/> under <paramref name="container"/>; nothing for null or a page without a template.</summary>
    public Component? CreatePage(LeaguePageControllerBase? controller, Transform container) => _templates.CreatePage(controller, container);
}
