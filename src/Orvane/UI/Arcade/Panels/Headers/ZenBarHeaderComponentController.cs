using Orvane.Tournament;

using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The in-game bar during a round: only the time left in today's draw. Main thread only.</summary>
public sealed class ZenBarHeaderComponentController(CloudTournament cloudTournament) : HeaderComponentControllerBase
{
    private readonly CloudTournament _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));

    /// <summary>The draw's countdown text ("4h 12m"), empty while no draw is known.</summary>
    /// <summary>The bar's own strip fades with nothing.</summary>
    public override ContentsFaderController? ContentsFaderController => null;

    /// <summary>The bar's strip has no back control.</summary>
    public override IObservable<VoidObject> NavigateBackTrigger => Observable.Never<VoidObject>();

    public IObservable<string> DrawDeadlineText => _cloudTournament.TimeRemaining;
}
