using Orvane.Auth;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Terms;
using Orvane.Tournament;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.Arcade.Panels.TermsConditions;

using Orvane.Reactive;

/// <summary>
/// The terms and conditions of one draw event as a scrolling text under a standard header. The text
/// lives in the terms service, which fetches it once per event; opening the panel asks it for this
/// event's text. Main thread only.
/// </summary>
public sealed class TermsConditionsPanelController : PanelControllerBase, IStandardHeaderPanel
{
    public const string TitleKey = "terms_conditions_panel.terms_title";
    public const string ScreenName = "panel_terms_conditions";

    private readonly TermsConditionsService _termsConditionsService;

    public TermsConditionsPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, TermsConditionsService termsConditionsService, string eventId)
        : base(factoryStack, factoryStack?.CurrentStackingBehaviour() ?? PanelBehaviourType.InitialPanel)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        _termsConditionsService = termsConditionsService ?? throw new ArgumentNullException(nameof(termsConditionsService));
        StandardHeaderController = new StandardHeaderController(PanelStackingAnimation, BehaviourType, authControl.User, cloudPrizes, cloudTournament,
            leagueService, RequestClosePanel);
        StandardHeaderController.StandardHeaderComponentController.SetTitle(BundledStrings.ForKey(OrvaneStrings.Main, TitleKey));
        ScrollingHeaderFaderController = new ScrollingHeaderFaderController(allowColorFade: true);
        termsConditionsService.RefreshTermsConditions(eventId ?? "");
    }

    public StandardHeaderController StandardHeaderController { get; }

    public ScrollingHeaderFaderController ScrollingHeaderFaderController { get; }

    public override ArcadePanelType PanelType => ArcadePanelType.TermsConditions;

    public override string PanelName => ScreenName;

    /// <summary>The current text: the event's terms, the loading text, or the backup instructions with the terms' address.</summary>
    public IObservable<string> TermsText => _termsConditionsService.TermsText;

    protected override void OnDispose() => StandardHeaderController.Dispose();
}
