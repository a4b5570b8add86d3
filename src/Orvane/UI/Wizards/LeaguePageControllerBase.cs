namespace Orvane.UI.Wizards;

/// <summary>Base of the league tutorial and results pages; their views are made by the <see cref="LeaguePageFactory"/>.</summary>
public abstract class LeaguePageControllerBase(WizardQueue wizardQueue, float animationInitialValue)
    : WizardPageControllerBase(wizardQueue, animationInitialValue);
