using Engine;

namespace Orvane.UI.Wizards;

/// <summary>Makes the views of the survey-task pages: start, image question, number question, finish.</summary>
public sealed class QuiboPageFactory
{
    private readonly WizardPageTemplates<QuiboPageControllerBase> _templates;

    public QuiboPageFactory()
        : this(new WizardPageTemplates<QuiboPageControllerBase>()
            .Add<QuiboStartPageController, QuiboStartPage>(QuiboStartPage.Create)
            .Add<QuiboImagePageController, QuiboImagePage>(QuiboImagePage.Create)
            .Add<QuiboNumberEntryPageController, QuiboNumberEntryPage>(QuiboNumberEntryPage.Create)
            .Add<QuiboFinishPageController, QuiboFinishPage>(QuiboFinishPage.Create))
    {
    }

    /// <summary>A factory of other templates (tests of the framework bring pages of their own).</summary>
    internal QuiboPageFactory(WizardPageTemplates<QuiboPageControllerBase> templates) => _templates = templates;

    /// <summary>Builds the view of <paramref name="controller"/> under <paramref name="container"/>; nothing for null or a page without a template.</summary>
    public Component? CreatePage(QuiboPageControllerBase? controller, Transform container) => _templates.CreatePage(controller, container);
}
