using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The header of most panels: the in-game look (pills or sign-in invitation, which do nothing here)
/// under the panel's title with its back button, which closes the panel. Main thread only.
/// </summary>
public sealed class StandardHeaderController : HeaderControllerBase
{
    public StandardHeaderController(AnimationController animationController, PanelBehaviourType behaviourType, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, ClosePanelAction? closePanelAction)
        : base(userWrapper, closePanelAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        var stats = CreateStandardBehaviourStats(behaviourType);
        RegisteredHeaderComponentController = new RegisteredHeaderComponentController(cloudPrizes, cloudTournament, leagueService,
            new ContentsFaderController(animationController, stats.FadeOutInterval, stats.FadeOutEasing));
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(
            new ContentsFaderController(animationController, stats.FadeOutInterval, stats.FadeOutEasing), isInteractable: false);
        StandardHeaderComponentController = new StandardHeaderComponentController(
            new ContentsFaderController(animationController, stats.FadeInInterval, stats.FadeInEasing));
        StandardHeaderComponentController.NavigateBackTrigger.Subscribe(ClosePanel).AddTo(SubscriptionGroup);
    }

    public RegisteredHeaderComponentController RegisteredHeaderComponentController { get; }
    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }
    public StandardHeaderComponentController StandardHeaderComponentController { get; }

    public void SetTitle(string title) => StandardHeaderComponentController.SetTitle(title);

    /// <summary>All three components fade out as on a panel of <paramref name="behaviourType"/> (before the whole arcade closes).</summary>
    public void ChangeStackingBehaviour(PanelBehaviourType behaviourType)
    {
        var stats = CreateStandardBehaviourStats(behaviourType);
        RegisteredHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        AnonymousHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
        StandardHeaderComponentController.ContentsFaderController?.UpdateBehaviour(stats.FadeOutInterval, stats.FadeOutEasing);
    }
}
