namespace Orvane.UI.Wizards.Leagues;

using Engine.Assets;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Profile;
using Orvane.Reactive;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Sections;
using static Orvane.League.LeaguesConfiguration;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>
/// The final standings of the player's last daily group with the player's outcome, and the button
/// that asks for today's group and goes on to the league panel. The standings follow the league
/// and the group from creation until the player moves on.
/// </summary>
public sealed class LeagueResultsPageController : LeaguePageControllerBase
{
    public const string AssignJobId = "assign_daily_group";

    private readonly JobRunner _jobRunner;
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly LeagueService _leagueService;
    private readonly AuthControl _authControl;
    private readonly CloudProfile _cloudProfile;
    private readonly Variable<string> _resultsDescription = new("");
    private readonly Variable<List<LeagueLeaderboardPlayerCellController>> _leaderboardCellControllers = new([]);
    private readonly Variable<bool> _canAssignDailyGroup = new(true);
    private readonly Variable<string> _nextActionLabel = new(OrvaneStrings.Main.ForKey("league_results.next"));
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public LeagueResultsPageController(JobRunner jobRunner, WizardQueue wizardQueue, AuthControl authControl, CloudProfile cloudProfile, ArcadeFactoryStack factoryStack,
        LeagueService leagueService, float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        leagueService.CurrentLeague.CombineLatest(leagueService.LeaguePlayers.Members)
            .Subscribe(p => RefreshStandings(p.Item1, p.Item2))
            .AddTo(_subscriptionGroup);
    }

    public override bool IsPagable => false;

    public IObservable<Sprite?> LeagueIllustration =>
        _leagueService.CurrentLeague.Map(l => _leagueService.LeaguePlugin.SpriteAssetForId(l.DisplayId, ILeaguePlugin.LeagueIconType.Illustration));

    public IObservable<string> LeagueTitle => _leagueService.CurrentLeague.Map(l => _leagueService.LeaguePlugin.DisplayMetadataForId(l.DisplayId).Name ?? "");

    /// <summary>The player's outcome; empty while the player is not in the group.</summary>
    public IObservable<string> ResultsDescription => _resultsDescription;

    public IObservable<List<LeagueLeaderboardPlayerCellController>> LeaderboardCellControllers => _leaderboardCellControllers;

    /// <summary>False from the first press on: one press, one request.</summary>
    public IReadableData<bool> CanAssignDailyGroup => _canAssignDailyGroup;

    public IObservable<string> NextActionLabel => _nextActionLabel;

    public override void PageAboutToShow()
    {
    }

    public override void PageHasShown()
    {
    }

    /// <summary>Runs the job that asks for today's group, opens the league panel and closes the wizard over it; refused while the job runner is busy.</summary>
    public void AssignNextGroup() => _jobRunner.Run(AssignJobId, async () =>
    {
        _canAssignDailyGroup.Value = false;
        var league = await _leagueService.AssignDailyGroup();
        // a refused assignment comes back as the default league, which has no id
        if (string.IsNullOrEmpty(league.LeagueId))
            OrvaneAnalytics.ReportUnexpectedState(LeaguePointsPageController.JoinFailedState);
        else
            _factoryStack.OpenLeaguePanel(new LeaguePanelController.LeaguePanelMetadata(JustJoinedLeagues: false, ShowStartButton: true));
        WizardQueue.ForceCloseWizard();
    });

    public override void Dispose()
    {
        _subscriptionGroup.Terminate();
        base.Dispose();
    }

    private void RefreshStandings(LeagueConfig league, IReadOnlyList<IDailyGroupMember> members)
    {
        // once the player has moved on, today's group must not replace yesterday's standings while the wizard fades out
        if (!_canAssignDailyGroup.Value)
            return;
        var rows = LeagueLeaderboardPlayerCellController.BuildRows(league, members, _authControl.User.UserId, _cloudProfile.VantorId.Value);
        var description = "";
        var label = OrvaneStrings.Main.ForKey("league_results.next");
        if (rows.FirstOrDefault(r => r.IsPlayerRow) is { } player)
        {
            description = OrvaneStrings.Main.ForKey(player.Action switch
            {
                LeagueAction.Promote => "league_results.promoted",
                LeagueAction.Relegate => "league_results.relegated",
                _ => "league_results.remained",
            });
            label = OrvaneStrings.Main.ForKey("league_results.view_league");
        }
        _resultsDescription.Value = description;
        _nextActionLabel.Value = label;
        _leaderboardCellControllers.Value = rows;
    }
}
