using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Tournament;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// The player's league for today: the league header, the league card, the group's leaderboard and
/// the attempts; right after a join or the day's results a start button in place of the back
/// button, which has the game offer the next attempt and closes the whole arcade. Main thread only.
/// </summary>
public sealed class LeaguePanelController : PanelControllerBase, IScrollingHeaderPanel
{
    public const string ScreenName = "panel_league";

    /// <summary>The room the last section keeps clear above the start button.</summary>
    public const float StartButtonPadding = 80f;

    private readonly LeagueService _leagueService;
    private readonly LeaguePanelMetadata _panelMetadata;

    public LeaguePanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudProfile cloudProfile, CloudPrizes cloudPrizes,
        CloudTournament cloudTournament, LeagueService leagueService, OrvaneConfig config, LeaguePanelMetadata panelMetadata)
        : base(factoryStack, factoryStack?.CurrentStackingBehaviour() ?? PanelBehaviourType.InitialPanel)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _panelMetadata = panelMetadata ?? throw new ArgumentNullException(nameof(panelMetadata));
        var timing = HeaderControllerBase.CreateStandardBehaviourStats(BehaviourType);
        var fader = new ContentsFaderController(PanelStackingAnimation, timing.FadeInInterval, timing.FadeInEasing);
        LeagueHeaderComponentController = new LeagueHeaderComponentController(!ShowStartButton, fader);
        CustomHeaderController = new CustomHeaderController(PanelStackingAnimation, timing, authControl.User, cloudPrizes, cloudTournament, leagueService,
            LeagueHeaderComponentController, RequestClosePanel);
        ScrollingHeaderFaderController = new ScrollingHeaderFaderController(allowColorFade: true);
        LeagueDataSectionController = new LeagueDataSectionController(leagueService, config);
        LeagueLeaderboardSectionController = new LeagueLeaderboardSectionController(authControl, cloudProfile, leagueService, factoryStack!);
        LeagueAttemptSectionController = new LeagueAttemptSectionController(leagueService, factoryStack!);
    }

    public LeagueHeaderComponentController LeagueHeaderComponentController { get; }

    public CustomHeaderController CustomHeaderController { get; }

    public ScrollingHeaderFaderController ScrollingHeaderFaderController { get; }

    public LeagueDataSectionController LeagueDataSectionController { get; }

    public LeagueLeaderboardSectionController LeagueLeaderboardSectionController { get; }

    public LeagueAttemptSectionController LeagueAttemptSectionController { get; }

    public LeaguePanelMetadata PanelMetadata => _panelMetadata;

    public bool ShowStartButton => _panelMetadata.ShowStartButton;

    public override ArcadePanelType PanelType => ArcadePanelType.League;

    public override string PanelName => ScreenName;

    /// <summary>The start button: the game is asked to offer the next attempt, and the arcade closes as from its first panel.</summary>
    public void StartLeaguesAndForceClosePanel()
    {
        _leagueService.RequestStartFirstAttemptPopup(_panelMetadata.JustJoinedLeagues);
        ChangeStackingBehaviour(PanelBehaviourType.InitialPanel);
        CustomHeaderController.ChangeStackingBehaviour(PanelBehaviourType.InitialPanel);
        ArcadeFactoryStack.RequestCloseAll(this);
    }

    protected override void OnDispose()
    {
        CustomHeaderController.Dispose();
        LeagueLeaderboardSectionController.Dispose();
        LeagueAttemptSectionController.Dispose();
    }

    /// <summary>How the league panel opens: after a join just now, and with its start button in place of a back button.</summary>
    public sealed record LeaguePanelMetadata(bool JustJoinedLeagues, bool ShowStartButton);
}
