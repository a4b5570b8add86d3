namespace Orvane.UI.Wizards;

/// <summary>
/// The view component of a wizard page, on the root of its template beside a <see cref="WizardPageBehaviour"/>.
/// <see cref="Setup"/> sets that behaviour up with the controller first, then binds the page.
/// </summary>
public interface IWizardPageView<in TController>
    where TController : WizardPageControllerBase
{
    void Setup(TController controller);
}
