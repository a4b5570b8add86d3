/*
 * Carries a header component made by the caller and hands it to the shared header logic in the
 * base class. CustomHeader reads the same component from here and passes it to
 * HeaderComponentsFactory, which builds a view only for a LeagueHeaderComponentController and logs
 * an error for another kind.
 */
using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>A header whose own component the panel makes (the league header); its back trigger closes the panel. Main thread only.</summary>
public sealed class CustomHeaderController : InGameLookHeaderControllerBase
{
    public CustomHeaderController(AnimationController animationController, HeaderBehaviourStats behaviourStats, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, HeaderComponentControllerBase customComponentController,
        ClosePanelAction? closePanelAction)
        : base(animationController, behaviourStats, userWrapper, cloudPrizes, cloudTournament, leagueService, closePanelAction)
    {
        // Checked after the base constructor has run, but before the component is registered with
        // the base.
        CustomComponentController = customComponentController ?? throw new ArgumentNullException(nameof(customComponentController));
        SetOwnComponent(customComponentController);
    }

    public HeaderComponentControllerBase CustomComponentController { get; }
}
