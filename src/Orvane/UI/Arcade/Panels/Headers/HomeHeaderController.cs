/*
 * Connects the pieces of Home's header to the panels they lead to. The constructor builds both
 * component controllers on one animation, giving the invitation the fade-out pair and the pills
 * the fade-in pair, then turns the registered component's triggers into opening a panel or closing
 * Home. The subscriptions go into the base class's group, so disposing the header ends them.
 * HomeHeader reads the two controller properties to set up its views.
 */
using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// Home's header: the home registered component, whose menu button closes Home and whose pills and
/// account button open their panels, over the sign-in invitation of an unverified player. Main thread only.
/// </summary>
public sealed class HomeHeaderController : HeaderControllerBase
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly LeagueService _leagueService;

    public HomeHeaderController(AnimationController animationController, ArcadeFactoryStack factoryStack, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, ClosePanelAction? closePanelAction)
        : base(userWrapper, closePanelAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        // Read once: the fades stay as chosen here even if the player's verification changes while
        // Home is open. For a verified player the fade-in easing is a constant 1, so the pills
        // show from the start; for an unverified one it rises from 0 over the second half.
        var stats = CreateHomeHeaderBehaviourStats(userWrapper.IsUnverified.Value);
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(
            new ContentsFaderController(animationController, stats.FadeOutInterval, stats.FadeOutEasing), isInteractable: false);
        HomeRegisteredHeaderComponentController = new HomeRegisteredHeaderComponentController(animationController, cloudPrizes, cloudTournament, leagueService,
            new ContentsFaderController(animationController, stats.FadeInInterval, stats.FadeInEasing));
        var home = HomeRegisteredHeaderComponentController;
        home.MenuButtonTrigger.Subscribe(ClosePanel).AddTo(SubscriptionGroup);
        home.LeaguePillTrigger.Subscribe(OpenLeague).AddTo(SubscriptionGroup);
        home.TicketsPillTrigger.Subscribe(factoryStack.OpenDailyDrawPanel).AddTo(SubscriptionGroup);
        home.SatsPillTrigger.Subscribe(factoryStack.OpenClaimPanel).AddTo(SubscriptionGroup);
        home.AccountTrigger.Subscribe(factoryStack.OpenAccountPanel).AddTo(SubscriptionGroup);
    }

    public HomeRegisteredHeaderComponentController HomeRegisteredHeaderComponentController { get; }
    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }

    /// <summary>The league entry rule without opening Home, which is open already.</summary>
    private void OpenLeague()
    {
        // The state is read at each tap, so the same pill can lead elsewhere later: no league
        // joined gives the tutorial, a session valid for the current day gives the league panel,
        // and a joined league without one gives the results.
        if (!_leagueService.HasJoinedLeague.Value)
            _leagueService.ShowTutorialWizard(_factoryStack);
        else if (LeagueService.HasCurrentValidSession(_leagueService.CurrentLeagueMetadata.Value, _leagueService.LeagueTime.CurrentDay.Value))
            _factoryStack.OpenLeaguePanel(new LeaguePanelController.LeaguePanelMetadata(false, false));
        else
            _leagueService.ShowResultsWizard(_factoryStack);
    }
}
