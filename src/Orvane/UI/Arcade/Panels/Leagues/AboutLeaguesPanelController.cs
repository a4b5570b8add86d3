using Orvane.Auth;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels;

using Orvane.Reactive;

/// <summary>The line naming the player's league over all leagues from the highest down, the player's marked, and the way into the tutorial. Main thread only.</summary>
public sealed class AboutLeaguesPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_account_about_leagues";
    public const string TitleKey = "about_leagues_panel.about_leagues";
    public const string YouAreInLeagueKey = "about_leagues_panel.you_are_in_league";

    private readonly LeagueService _leagueService;

    public AboutLeaguesPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, OrvaneStrings.Main.ForKey(TitleKey))
    {
        _leagueService = leagueService;
    }

    public override ArcadePanelType PanelType => ArcadePanelType.AboutLeagues;

    public override string PanelName => ScreenName;

    /// <summary>The player's league by the plugin's name; null without a plugin.</summary>
    public IObservable<string?> LeagueTitle => _leagueService.CurrentLeague.Map(l => LeagueDataSectionController.LeagueName(_leagueService, l.DisplayId));

    /// <summary>Every league from the highest down, the player's marked.</summary>
    public IObservable<List<LeagueAboutCellController>> LeaguesList => _leagueService.CurrentLeague.CombineLatest(_leagueService.CurrentConfiguration)
        .Map(p => p.Item2.ConfigurationReverseOrder.Select(config => new LeagueAboutCellController(_leagueService, p.Item2, config, p.Item1.DisplayId ?? "")).ToList());

    public void ViewTutorial() => _leagueService.ShowTutorialWizard(ArcadeFactoryStack);

}
