/*
 * Supplies the attempts card with its streams. It creates and owns one controller per period and
 * disposes all three, while the service and the factory stack are only borrowed. The score texts
 * are mapped from the current player, so they follow the same member, and a request for the
 * tutorial is handed on to the service.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Orvane.League;
using Orvane.Reactive;

/// <summary>
/// The league panel's attempts: the player's nine marks, the day's three periods and how the league
/// score adds up, and the way into the league tutorial. Main thread only.
/// </summary>
public sealed class LeagueAttemptSectionController : IDisposable
{
    private readonly LeagueService _leagueService;
    private readonly ArcadeFactoryStack _factoryStack;
    /// <summary>
    /// The three variables are filled in the constructor and not reassigned in this class, so a
    /// subscriber keeps the same period controller for as long as the section lives.
    /// </summary>
    private readonly Variable<LeagueAttemptPeriodController> _attemptPeriodController1;
    private readonly Variable<LeagueAttemptPeriodController> _attemptPeriodController2;
    private readonly Variable<LeagueAttemptPeriodController> _attemptPeriodController3;

    public LeagueAttemptSectionController(LeagueService leagueService, ArcadeFactoryStack factoryStack)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        // Each period controller subscribes to the service as it is created, which is why Dispose
        // has to reach all three.
        _attemptPeriodController1 = new(new LeagueAttemptPeriodController(LeagueTime.Period.First, leagueService));
        _attemptPeriodController2 = new(new LeagueAttemptPeriodController(LeagueTime.Period.Second, leagueService));
        _attemptPeriodController3 = new(new LeagueAttemptPeriodController(LeagueTime.Period.Third, leagueService));
    }

    public IObservable<LeagueAttemptPeriodController> AttemptPeriodController1 => _attemptPeriodController1;

    public IObservable<LeagueAttemptPeriodController> AttemptPeriodController2 => _attemptPeriodController2;

    public IObservable<LeagueAttemptPeriodController> AttemptPeriodController3 => _attemptPeriodController3;

    public IObservable<List<DailyGroupAttempt.AttemptState>> PlayerLeagueGrid => _leagueService.PlayerLeagueGrid;

    /// <summary>
    /// The total and the breakdown read the same AttemptBestScores, so both texts describe the same
    /// set of attempts.
    /// </summary>
    public IObservable<string> AttemptsTotalScore => _leagueService.CurrentPlayer.Map(m => Grouped(m.AttemptBestScores.Total));

    public IObservable<string> AttemptsBreakdown => _leagueService.CurrentPlayer.Map(m => m.AttemptBestScores.Text);

    public IObservable<string> DailyBestScore => _leagueService.CurrentPlayer.Map(m => Grouped(m.DailyBestScore));

    public IObservable<string> LeagueScore => _leagueService.CurrentPlayer.Map(m => Grouped(m.LeagueScore));

    public void ViewTutorial() => _leagueService.ShowTutorialWizard(_factoryStack);

    public void Dispose()
    {
        _attemptPeriodController1.Value.Dispose();
        _attemptPeriodController2.Value.Dispose();
        _attemptPeriodController3.Value.Dispose();
    }

    /// <summary>
    /// Digits are grouped by the current culture, without decimals: 12345 becomes 12,345 in US
    /// English and 12.345 in German.
    /// </summary>
    internal static string Grouped(int value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
