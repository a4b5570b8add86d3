using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The in-game bar during a round: only the time left in today's draw. Main thread only.</summary>
public sealed class ZenBarHeaderComponentController(CloudTournament cloudTournament)
{
    private readonly CloudTournament _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));

    /// <summary>The draw's countdown text ("4h 12m"), empty while no draw is known.</summary>
    public IObservable<string> DrawDeadlineText => _cloudTournament.TimeRemaining;
}
