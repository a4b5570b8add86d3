/*
 * Assembles the controllers for a header that starts as pills or a sign-in invitation and gives
 * way to the game's icon. The constructor derives the fade timings from the panel's behaviour type
 * and gives each component its own fader. StaticHeader.Setup later reads the three properties to
 * build the views.
 */
using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>The header of Home's create-account view: the in-game look handing over to the game's icon. Nothing in it closes the panel. Main thread only.</summary>
public sealed class StaticHeaderController : HeaderControllerBase
{
    public StaticHeaderController(AnimationController animationController, PanelBehaviourType behaviourType, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, OrvaneConfig config, ClosePanelAction? closePanelAction)
        : base(userWrapper, closePanelAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        var stats = CreateStandardBehaviourStats(behaviourType);
        // Both in-game components take the fade-out timing and the icon below takes the fade-in
        // timing; that pairing makes the handover.
        RegisteredHeaderComponentController = new RegisteredHeaderComponentController(cloudPrizes, cloudTournament, leagueService,
            new ContentsFaderController(animationController, stats.FadeOutInterval, stats.FadeOutEasing));
        // Not interactable, because the invitation is only a backdrop that fades away here.
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(
            new ContentsFaderController(animationController, stats.FadeOutInterval, stats.FadeOutEasing), isInteractable: false);
        StaticHeaderComponentController = new StaticHeaderComponentController(config,
            new ContentsFaderController(animationController, stats.FadeInInterval, stats.FadeInEasing));
    }

    public RegisteredHeaderComponentController RegisteredHeaderComponentController { get; }
    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }
    public StaticHeaderComponentController StaticHeaderComponentController { get; }
}
