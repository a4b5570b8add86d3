using Orvane.UI.Alerts;
using Orvane.UI.Arcade;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

namespace Orvane.UI;

/// <summary>
/// The holder of the overlay's controllers, built once with the SDK and never replaced: it pumps
/// the alerts, the popup stack and the work indicator every frame and arbitrates the system back
/// key. The interstitials, the sheets and the arcade take part in the back key through
/// <see cref="INavigateBack"/>; the wizard takes no part in it (its own controls close it).
/// </summary>
public sealed class OverlayController
{
    public OverlayController(
        FatalErrorController fatalErrorController,
        PopupsStack popupsStack,
        INavigateBack interstitialService,
        INavigateBack sheetService,
        NoConnectionController noConnectionController,
        INavigateBack arcadeController,
        WorkIndicatorController workIndicatorController,
        WizardController wizardController)
    {
        FatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        PopupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        InterstitialService = interstitialService ?? throw new ArgumentNullException(nameof(interstitialService));
        SheetService = sheetService ?? throw new ArgumentNullException(nameof(sheetService));
        NoConnectionController = noConnectionController ?? throw new ArgumentNullException(nameof(noConnectionController));
        ArcadeController = arcadeController ?? throw new ArgumentNullException(nameof(arcadeController));
        WorkIndicatorController = workIndicatorController ?? throw new ArgumentNullException(nameof(workIndicatorController));
        WizardController = wizardController ?? throw new ArgumentNullException(nameof(wizardController));
    }

    public FatalErrorController FatalErrorController { get; }
    public PopupsStack PopupsStack { get; }
    public INavigateBack InterstitialService { get; }
    public INavigateBack SheetService { get; }
    public NoConnectionController NoConnectionController { get; }
    public INavigateBack ArcadeController { get; }
    public WorkIndicatorController WorkIndicatorController { get; }

    /// <summary>The wizard host; its view advances it, and it takes no part in the back key.</summary>
    public WizardController WizardController { get; }

    /// <summary>Opens the arcade at <paramref name="panelType"/>; nothing when the arcade is not the SDK's own.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A panel kind the arcade is never opened at.</exception>
    public void OpenVantorPanel(ArcadePanelType panelType) => (ArcadeController as ArcadeController)?.OpenArcade(panelType);

    /// <summary>
    /// The back key, offered in this order until one takes it: an open fatal-error alert and an
    /// open no-connection alert swallow it (open from the start of their opening until their
    /// closing has ended); then the popup stack, the interstitial, the sheet and the arcade's top
    /// panel. False when none took it, so the host game gets it.
    /// </summary>
    public bool RequestNavigateBack()
    {
        if (FatalErrorController.IsAlertOpen())
            return true;
        if (NoConnectionController.IsAlertOpen())
            return true;
        return PopupsStack.RequestNavigateBack()
            || InterstitialService.RequestNavigateBack()
            || SheetService.RequestNavigateBack()
            || ArcadeController.RequestNavigateBack();
    }

    /// <summary>One frame of the fatal-error alert, the popup stack, the no-connection alert and the work indicator, in that order.</summary>
    public void Update(float deltaTime)
    {
        FatalErrorController.Update(deltaTime);
        PopupsStack.Update(deltaTime);
        NoConnectionController.Update(deltaTime);
        WorkIndicatorController.Update(deltaTime);
    }
}
