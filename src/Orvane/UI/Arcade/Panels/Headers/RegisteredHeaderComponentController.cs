using System.Globalization;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// A verified player's standing as pills: unclaimed sats, tickets of today's draw and the league
/// standing, with a menu button. Every tap only emits its trigger; the owner decides what it opens.
/// Each observable builds a new chain. Main thread only.
/// </summary>
public class RegisteredHeaderComponentController : HeaderComponentControllerBase
{
    public const string LeagueResultsText = "Results";
    public const string LeagueStartText = "Start";

    private readonly CloudPrizes _cloudPrizes;
    private readonly CloudTournament _cloudTournament;
    private readonly LeagueService _leagueService;
    private readonly PublishSubject<VoidObject> _menuButtonTrigger = new();
    private readonly PublishSubject<VoidObject> _leaguePillTrigger = new();
    private readonly PublishSubject<VoidObject> _ticketsPillTrigger = new();
    private readonly PublishSubject<VoidObject> _satsPillTrigger = new();

    /// <param name="contentsFaderController">Its fade in a panel header; none in the in-game bar.</param>
    public RegisteredHeaderComponentController(CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService,
        ContentsFaderController? contentsFaderController = null)
    {
        ContentsFaderController = contentsFaderController;
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
    }

    public override ContentsFaderController? ContentsFaderController { get; }

    /// <summary>The pills have no back control.</summary>
    public override IObservable<VoidObject> NavigateBackTrigger => Observable.Never<VoidObject>();

    public IObservable<VoidObject> MenuButtonTrigger => _menuButtonTrigger;

    public IObservable<VoidObject> LeaguePillTrigger => _leaguePillTrigger;

    public IObservable<VoidObject> TicketsPillTrigger => _ticketsPillTrigger;

    public IObservable<VoidObject> SatsPillTrigger => _satsPillTrigger;

    /// <summary>Whether at least one active prize waits to be claimed.</summary>
    public IObservable<bool> ShowPrizeNotification => _cloudPrizes.ActiveUnclaimedPrizes.Map(prizes => prizes.Count > 0);

    /// <summary>The unclaimed sats, grouped in the player's culture; a new text only when the sum changes (it is recomputed every second).</summary>
    public IObservable<string> SatsText => _cloudPrizes.UnclaimedSats.DistinctUntilChanged().Map(sats => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats));

    /// <summary>The player's tickets of today's draw, grouped in the player's culture.</summary>
    public IObservable<string> TicketsText => _cloudTournament.PlayerTickets.DistinctUntilChanged().Map(tickets => string.Format(CultureInfo.CurrentCulture, "{0:N0}", tickets));

    public IObservable<bool> HasLeagues => _leagueService.HasLeagues;

    /// <summary>The player is in a league and its membership is of today's group.</summary>
    public IObservable<bool> HasActiveLeague =>
        _leagueService.HasJoinedLeague.CombineLatest(_leagueService.HasValidSession).Map(p => p.Item1 && p.Item2);

    /// <summary>The position in today's group; "Results" for a member whose group is not today's; "Start" before joining.</summary>
    public IObservable<string> LeagueText =>
        _leagueService.HasJoinedLeague.CombineLatest(_leagueService.HasValidSession, _leagueService.PlayerPosition)
            .Map(p => LeagueTextFor(p.Item1, p.Item2, p.Item3));

    public IObservable<LeaguesConfiguration.LeagueTransition.LeagueAction> LeagueAction => _leagueService.PlayerLeagueAction;

    public void MenuButtonTapped() => _menuButtonTrigger.Emit(VoidObject.Instance);

    public void LeaguePillTapped() => _leaguePillTrigger.Emit(VoidObject.Instance);

    public void TicketsPillTapped() => _ticketsPillTrigger.Emit(VoidObject.Instance);

    public void SatsPillTapped() => _satsPillTrigger.Emit(VoidObject.Instance);

    internal static string LeagueTextFor(bool joined, bool validSession, int position)
    {
        if (!joined)
            return LeagueStartText;
        return validSession ? string.Format(CultureInfo.CurrentCulture, "{0:N0}", position) : LeagueResultsText;
    }
}
