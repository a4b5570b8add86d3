namespace Orvane.UI.Wizards;

/// <summary>Builds the wizard's views; implemented by the <see cref="Wizard"/> view of the overlay canvas.</summary>
public interface IWizardPageFactory
{
    void OpenWizardSpinnerBackground(WizardSpinnerBackgroundController controller);

    void OpenWizardBackground(WizardBackgroundController controller);

    void OpenLeaguePage(LeaguePageControllerBase controller);

    void OpenQuiboPage(QuiboPageControllerBase controller);

    /// <summary>Destroys every background and page view.</summary>
    void ClearPages();
}
