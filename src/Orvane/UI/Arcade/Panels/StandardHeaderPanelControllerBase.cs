using Orvane.Auth;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// A panel under the standard header: it enters as the stack's current depth says, owns the header
/// (its title and back button over the in-game look) and the fader that darkens the header as the
/// panel's column scrolls, and disposes the header once the panel has closed. The header's services
/// are checked before any of it is built; a concrete panel checks its own before it subscribes to
/// anything, so a constructor that throws leaves no subscription behind. Main thread only.
/// </summary>
public abstract class StandardHeaderPanelControllerBase : PanelControllerBase, IStandardHeaderPanel
{
    /// <param name="title">The header's title; null leaves it empty.</param>
    protected StandardHeaderPanelControllerBase(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes,
        CloudTournament cloudTournament, LeagueService leagueService, string? title = null)
        : base(factoryStack, factoryStack?.CurrentStackingBehaviour() ?? PanelBehaviourType.InitialPanel)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        ArgumentNullException.ThrowIfNull(cloudPrizes);
        ArgumentNullException.ThrowIfNull(cloudTournament);
        ArgumentNullException.ThrowIfNull(leagueService);
        StandardHeaderController = new StandardHeaderController(PanelStackingAnimation, BehaviourType, authControl.User, cloudPrizes, cloudTournament,
            leagueService, CloseFromHeader);
        if (title is not null)
            StandardHeaderController.SetTitle(title);
        ScrollingHeaderFaderController = new ScrollingHeaderFaderController(allowColorFade: true);
    }

    public StandardHeaderController StandardHeaderController { get; }

    public ScrollingHeaderFaderController ScrollingHeaderFaderController { get; }

    /// <summary>What the header's back button does: closes the panel. Runs only after construction.</summary>
    protected virtual void CloseFromHeader() => RequestClosePanel();

    /// <summary>Ends the header's subscriptions; overrides also end what the panel owns and call the base.</summary>
    protected override void OnDispose() => StandardHeaderController.Dispose();
}
