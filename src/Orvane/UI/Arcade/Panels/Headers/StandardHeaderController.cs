using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>
/// The header of most panels: the in-game look (pills or sign-in invitation, which do nothing here)
/// under the panel's title with its back button, which closes the panel. Main thread only.
/// </summary>
public sealed class StandardHeaderController : InGameLookHeaderControllerBase
{
    public StandardHeaderController(AnimationController animationController, PanelBehaviourType behaviourType, UserWrapper userWrapper,
        CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, ClosePanelAction? closePanelAction)
        : base(animationController, CreateStandardBehaviourStats(behaviourType), userWrapper, cloudPrizes, cloudTournament, leagueService, closePanelAction)
    {
        var stats = CreateStandardBehaviourStats(behaviourType);
        StandardHeaderComponentController = new StandardHeaderComponentController(
            new ContentsFaderController(animationController, stats.FadeInInterval, stats.FadeInEasing));
        SetOwnComponent(StandardHeaderComponentController);
    }

    public StandardHeaderComponentController StandardHeaderComponentController { get; }

    public void SetTitle(string title) => StandardHeaderComponentController.SetTitle(title);
}
