namespace Orvane.UI.Wizards.Leagues;

using Engine.Assets;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Reactive;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Popups;

/// <summary>
/// The tutorial's last page, on league points. A player who has not joined joins here (a server
/// call, a welcome alert, the league panel opened under the wizard); one who has joined closes the
/// tutorial.
/// </summary>
public sealed class LeaguePointsPageController : LeaguePageControllerBase
{
    public const string JoinJobId = "join_league";
    public const string JoinFailedState = "Failed to join league";

    private readonly JobRunner _jobRunner;
    private readonly LeagueService _leagueService;
    private readonly PopupsStack _popupsStack;
    private readonly ArcadeFactoryStack _factoryStack;

    public LeaguePointsPageController(JobRunner jobRunner, WizardQueue wizardQueue, LeagueService leagueService, PopupsStack popupsStack, ArcadeFactoryStack factoryStack,
        float animationInitialValue = 0f)
        : base(wizardQueue, animationInitialValue)
    {
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
    }

    public PageIndicatorDisplayController PageIndicatorDisplayController { get; } = new();

    public override bool IsPagable => true;

    public IObservable<SwatchColor> BackgroundColor => LeaguePageLook.BackgroundColor(_leagueService);

    public IObservable<Sprite?> SheetIcon => LeaguePageLook.SheetIcon(_leagueService);

    /// <summary>"Close" once the player has joined, "Join the league" before.</summary>
    public IObservable<string> ActionButtonTitle =>
        _leagueService.HasJoinedLeague.Map(joined => OrvaneStrings.Main.ForKey(joined ? "league_panel.close" : "league_panel.join_league"));

    public override void PageAboutToShow() => PageIndicatorDisplayController.RefreshIndexes(WizardQueue.PagableCount, WizardQueue.PageIndex(this));

    public override void PageHasShown()
    {
    }

    public void NavigateBack() => WizardQueue.NavigateToPreviousPage(this);

    public void PerformTutorialAction()
    {
        if (_leagueService.HasJoinedLeague.Value)
            WizardQueue.NavigateToNextPage(this);
        else
            JoinLeague();
    }

    /// <summary>Runs the join job; refused while the job runner is busy with another job.</summary>
    public void JoinLeague() => _jobRunner.Run(JoinJobId, async () =>
    {
        var league = await _leagueService.AssignDailyGroup();
        // a refused join comes back as the default league, which has no id
        if (string.IsNullOrEmpty(league.LeagueId))
        {
            OrvaneAnalytics.ReportUnexpectedState(JoinFailedState);
            WizardQueue.NavigateToNextPage(this);
            return;
        }

        var name = _leagueService.LeaguePlugin.DisplayMetadataForId(league.DisplayId).Name ?? "";
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(
            OrvaneStrings.Main.ForKey("league_panel.welcome").Replace("{{leagueName}}", name, StringComparison.Ordinal),
            OrvaneStrings.Main.ForKey("league_panel.welcome_description"),
            OrvaneStrings.Main.ForKey("league_panel.ok"),
            () =>
            {
                alert.ClosePopup();
                WizardQueue.NavigateToNextPage(this);
            },
            "",
            null);
        _popupsStack.OpenPopup(alert);
        _factoryStack.OpenLeaguePanel(new LeaguePanelController.LeaguePanelMetadata(JustJoinedLeagues: true, ShowStartButton: true));
    });
}
