using Orvane.Auth;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Terms;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.TermsConditions;

using Orvane.Reactive;

/// <summary>
/// The terms and conditions of one draw event as a scrolling text under a standard header. The text
/// lives in the terms service, which fetches it once per event; opening the panel asks it for this
/// event's text. Main thread only.
/// </summary>
public sealed class TermsConditionsPanelController : StandardHeaderPanelControllerBase
{
    public const string TitleKey = "terms_conditions_panel.terms_title";
    public const string ScreenName = "panel_terms_conditions";

    private readonly TermsConditionsService _termsConditionsService;

    public TermsConditionsPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, TermsConditionsService termsConditionsService, string eventId)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, BundledStrings.ForKey(OrvaneStrings.Main, TitleKey))
    {
        _termsConditionsService = termsConditionsService ?? throw new ArgumentNullException(nameof(termsConditionsService));
        termsConditionsService.RefreshTermsConditions(eventId ?? "");
    }

    public override ArcadePanelType PanelType => ArcadePanelType.TermsConditions;

    public override string PanelName => ScreenName;

    /// <summary>The current text: the event's terms, the loading text, or the backup instructions with the terms' address.</summary>
    public IObservable<string> TermsText => _termsConditionsService.TermsText;

}
