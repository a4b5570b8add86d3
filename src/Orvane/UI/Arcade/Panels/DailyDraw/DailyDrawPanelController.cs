using Orvane.Auth;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Settings;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>
/// The day's prize draw in full: its live figures, its rules, its prizes and its help. The
/// section controllers live as long as the panel; disposing it (when the panel has closed) ends
/// their subscriptions and removes the stats section's ticker. Main thread only.
/// </summary>
public sealed class DailyDrawPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_daily_draw";

    private readonly OrvaneConfig _config;

    /// <remarks>The profile and settings services are taken as every panel of the arcade gets them, and not used.</remarks>
    public DailyDrawPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, CloudProfile? cloudProfile, CloudSettings? cloudSettings, CloudBoosts cloudBoosts, TickerProvider tickerProvider,
        OrvaneConfig config, GameBootupConfig gameBootupConfig)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        DailyDrawStatsSectionController = new DailyDrawStatsSectionController(factoryStack!, cloudTournament, cloudBoosts, config, gameBootupConfig, tickerProvider);
        DailyDrawRulesSectionController = new DailyDrawRulesSectionController(factoryStack!, cloudTournament, gameBootupConfig);
        DailyDrawPrizesSectionController = new DailyDrawPrizesSectionController(cloudTournament, gameBootupConfig);
        DailyDrawHelpSectionController = new DailyDrawHelpSectionController(gameBootupConfig);
    }

    public DailyDrawStatsSectionController DailyDrawStatsSectionController { get; }

    public DailyDrawRulesSectionController DailyDrawRulesSectionController { get; }

    public DailyDrawPrizesSectionController DailyDrawPrizesSectionController { get; }

    public DailyDrawHelpSectionController DailyDrawHelpSectionController { get; }

    public OrvaneConfig Config => _config;

    public override ArcadePanelType PanelType => ArcadePanelType.DailyDraw;

    public override string PanelName => ScreenName;

    protected override void OnDispose()
    {
        base.OnDispose();
        DailyDrawStatsSectionController.Dispose();
        DailyDrawPrizesSectionController.Dispose();
    }
}
