/*
 * Turns the current player's member into data for the three blocks of one period. The constructor
 * subscribes to the player, each member that arrives runs Refresh, and Refresh writes the three
 * variables the view listens to. The countdown does not pass through this state but is mapped
 * directly from the league clock. Dispose ends the player subscription, so the owner must call it
 * when done.
 */
namespace Orvane.UI.Arcade.Sections;

using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Reactive;
using static Orvane.UI.Arcade.Sections.LeagueAttemptBlock;

/// <summary>
/// The three attempts of one period of the player's day, redrawn whenever the player's member
/// changes, and the countdown to the day's end, which only the middle period shows. Main thread only.
/// </summary>
public sealed class LeagueAttemptPeriodController : IDisposable
{
    public const string LeagueEndedKey = "league_vantor_bar.league_ended";

    private readonly LeagueTime.Period _period;
    private readonly LeagueService _leagueService;
    private readonly Variable<LeagueAttemptBlockData?> _attemptBlockData1 = new(null);
    private readonly Variable<LeagueAttemptBlockData?> _attemptBlockData2 = new(null);
    private readonly Variable<LeagueAttemptBlockData?> _attemptBlockData3 = new(null);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public LeagueAttemptPeriodController(LeagueTime.Period period, LeagueService leagueService)
    {
        _period = period;
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        leagueService.CurrentPlayer.Subscribe(Refresh).AddTo(_subscriptionGroup);
    }

    public LeagueTime.Period Period => _period;

    public IObservable<LeagueAttemptBlockData?> BlockData1 => _attemptBlockData1;

    public IObservable<LeagueAttemptBlockData?> BlockData2 => _attemptBlockData2;

    public IObservable<LeagueAttemptBlockData?> BlockData3 => _attemptBlockData3;

    /// <summary>
    /// One fixed value is enough, as the period cannot change after construction.
    /// </summary>
    public IObservable<bool> DisplayTimeRemaining => Observable.Just(_period == LeagueTime.Period.Second);

    /// <summary>
    /// Zero and negative spans give the ended text, so no countdown below zero is shown; longer
    /// spans are formatted as time.
    /// </summary>
    public IObservable<string> PeriodTimeRemaining => _leagueService.LeagueTime.CurrentPeriodTimeRemaining
        .Map(span => span <= TimeSpan.Zero ? OrvaneStrings.Main.ForKey(LeagueEndedKey) : TimeUtility.TimeSpanToString(span));

    public void Dispose() => _subscriptionGroup.Terminate();

    private void Refresh(IDailyGroupMember member)
    {
        var attempts = member.AttemptsForPeriod(_period);
        // Only a list of exactly three attempts is used: null, two or four give null for all
        // blocks, which draws dark dots rather than part of a period.
        var three = attempts is { Count: 3 };
        // A new wrapper on each refresh is a new reference, so it differs from the last value even
        // when the attempt object is the same.
        _attemptBlockData1.Value = three ? new LeagueAttemptBlockData(attempts![0]) : null;
        _attemptBlockData2.Value = three ? new LeagueAttemptBlockData(attempts![1]) : null;
        _attemptBlockData3.Value = three ? new LeagueAttemptBlockData(attempts![2]) : null;
    }
}
