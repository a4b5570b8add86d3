using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>A header whose own component the panel makes (the league header); its back trigger closes the panel. Main thread only.</summary>
public sealed class CustomHeaderController : HeaderControllerBase
{
    public CustomHeaderController(AnimationController animationController, HeaderBehaviourStats behaviourStats, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, HeaderComponentControllerBase customComponentController,
        ClosePanelAction? closePanelAction)
        : base(userWrapper, closePanelAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        ArgumentNullException.ThrowIfNull(behaviourStats);
        RegisteredHeaderComponentController = new RegisteredHeaderComponentController(cloudPrizes, cloudTournament, leagueService,
            new ContentsFaderController(animationController, behaviourStats.FadeOutInterval, behaviourStats.FadeOutEasing));
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(
            new ContentsFaderController(animationController, behaviourStats.FadeOutInterval, behaviourStats.FadeOutEasing), isInteractable: false);
        CustomComponentController = customComponentController ?? throw new ArgumentNullException(nameof(customComponentController));
        customComponentController.NavigateBackTrigger.Subscribe(ClosePanel).AddTo(SubscriptionGroup);
    }

    public RegisteredHeaderComponentController RegisteredHeaderComponentController { get; }
    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }
    public HeaderComponentControllerBase CustomComponentController { get; }

    public void ChangeStackingBehaviour(PanelBehaviourType behaviourType)
    {
        var stats = CreateStandardBehaviourStats(behaviourType);
        RegisteredHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        AnonymousHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        CustomComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
    }
}
