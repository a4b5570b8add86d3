using Engine;

namespace Orvane.UI.Wizards;

/// <summary>Makes the views of the survey-task pages: start, image question, number question, finish.</summary>
public sealed class QuiboPageFactory
{
    private readonly WizardPageTemplates<QuiboPageControllerBase> _templates = new();

    /// <summary>Builds the view of <paramref name="controller"/> under <paramref name="container"/>; nothing for null or a page without a template.</summary>
    public Component? CreatePage(QuiboPageControllerBase? controller, Transform container) => _templates.CreatePage(controller, container);
}
