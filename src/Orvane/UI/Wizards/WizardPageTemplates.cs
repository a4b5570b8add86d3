using Engine;

namespace Orvane.UI.Wizards;

/// <summary>
/// The page templates of one family of wizard pages, by controller type, tested in the order they
/// were added: the first whose controller type the page is gets it.
/// </summary>
public sealed class WizardPageTemplates<TController>
    where TController : WizardPageControllerBase
{
    private readonly List<(Type ControllerType, Func<Transform, TController, Component> Create)> _templates = [];

    /// <summary>Adds the template of the pages of type <typeparamref name="TPage"/>: it builds the view under the container it is given.</summary>
    public WizardPageTemplates<TController> Add<TPage, TView>(Func<Transform, TView> template)
        where TPage : TController
        where TView : Component, IWizardPageView<TPage>
    {
        ArgumentNullException.ThrowIfNull(template);
        _templates.Add((typeof(TPage), (container, controller) =>
        {
            var view = container.GameObject.Runtime.Instantiate(template, container);
            view.Setup((TPage)controller);
            return view;
        }));
        return this;
    }

    /// <summary>Builds and sets up the view of <paramref name="controller"/> under <paramref name="container"/>; null for a null or unknown page.</summary>
    public Component? CreatePage(TController? controller, Transform container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (controller is null)
            return null;
        foreach (var (type, create) in _templates)
        {
            if (type.IsInstanceOfType(controller))
                return create(container, controller);
        }

        return null;
    }
}
