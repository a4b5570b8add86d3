using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// A panel header that starts as the in-game look (the registered player's pills or the sign-in
/// invitation, which do nothing here) and hands over to the panel's own component, whose back
/// control closes the panel. Main thread only.
/// </summary>
public abstract class InGameLookHeaderControllerBase : HeaderControllerBase
{
    private HeaderComponentControllerBase? _ownComponentController;

    /// <param name="behaviourStats">The fades; the in-game components take the fade-out ones.</param>
    protected InGameLookHeaderControllerBase(AnimationController animationController, HeaderBehaviourStats behaviourStats, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, ClosePanelAction? closePanelAction)
        : base(userWrapper, closePanelAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        ArgumentNullException.ThrowIfNull(behaviourStats);
        RegisteredHeaderComponentController = new RegisteredHeaderComponentController(cloudPrizes, cloudTournament, leagueService,
            new ContentsFaderController(animationController, behaviourStats.FadeOutInterval, behaviourStats.FadeOutEasing));
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(
            new ContentsFaderController(animationController, behaviourStats.FadeOutInterval, behaviourStats.FadeOutEasing), isInteractable: false);
    }

    public RegisteredHeaderComponentController RegisteredHeaderComponentController { get; }
    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }

    /// <summary>All three components fade out as on a panel of <paramref name="behaviourType"/> (before the whole arcade closes).</summary>
    public void ChangeStackingBehaviour(PanelBehaviourType behaviourType)
    {
        var stats = CreateStandardBehaviourStats(behaviourType);
        RegisteredHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        AnonymousHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        _ownComponentController?.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
    }

    /// <summary>Takes the panel's own component, whose back trigger closes the panel; once, from the constructor.</summary>
    protected void SetOwnComponent(HeaderComponentControllerBase controller)
    {
        _ownComponentController = controller;
        controller.NavigateBackTrigger.Subscribe(ClosePanel).AddTo(SubscriptionGroup);
    }
}
