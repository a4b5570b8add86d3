using System.Globalization;
using Orvane.Auth;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels.Prizes;

using Orvane.Reactive;

/// <summary>
/// The player's prizes: the unclaimed total, the prizes still to claim with the time left on each,
/// and the history of claimed and expired prizes, three more a tap. The rows are the prizes
/// service's; this panel only shows them. Main thread only.
/// </summary>
public sealed class PrizesPanelController : StandardHeaderPanelControllerBase
{
    public const string TitleKey = "prizes_panel.your_prizes_title";
    public const string ScreenName = "panel_prizes";

    private readonly CloudPrizes _cloudPrizes;

    public PrizesPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, BundledStrings.ForKey(OrvaneStrings.Main, TitleKey))
    {
        _cloudPrizes = cloudPrizes;
    }

    public override ArcadePanelType PanelType => ArcadePanelType.Prizes;

    public override string PanelName => ScreenName;

    public IObservable<string> TotalUnclaimedSats => _cloudPrizes.UnclaimedSats.Map(sats => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats));

    public IObservable<List<PrizeHistoryCellController>> ActiveUnclaimedPrizes => _cloudPrizes.ActiveUnclaimedPrizes;

    public IObservable<bool> HasActiveUnclaimedPrizes => _cloudPrizes.ActiveUnclaimedPrizes.Map(p => p.Count > 0);

    public IObservable<List<PrizeHistoryCellController>> HistoricalPrizes => _cloudPrizes.HistoricalPrizes;

    public IObservable<bool> HasHistoricalPrizes => _cloudPrizes.HistoricalPrizes.Map(p => p.Count > 0);

    public IObservable<bool> HasMoreHistoricalPrizes => _cloudPrizes.HasMoreHistoricalPrizes;

    /// <summary>Whether there is any prize to list, to claim or past.</summary>
    public IObservable<bool> HasAnyPrizes => _cloudPrizes.HasAnyPrizeHistory;

    /// <summary>Up to three more rows of the history.</summary>
    public void ShowMoreHistoricalPrizes() => _cloudPrizes.UpdateHistoricalPrizes(true);

}
