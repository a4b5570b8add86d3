namespace Orvane.UI.Wizards;

/// <summary>
/// The host of the full-screen wizards. No wizard pages exist yet, so no wizard is ever shown:
/// preparing and cancelling change nothing, a request to open is ignored (as it is while a wizard
/// shows) and closing has nothing to close. Never fails towards its callers. Main thread only.
/// </summary>
public sealed class WizardController
{
    /// <summary>Whether a wizard is showing or animating; never, while no pages exist.</summary>
    public bool IsShowing => false;

    public void BeginPreload()
    {
    }

    public void CancelPreload()
    {
    }

    /// <summary>Ignored: no page can be shown.</summary>
    public void OpenWizard(IReadOnlyList<object> pageControllers)
    {
    }

    public void CloseWizard()
    {
    }
}
