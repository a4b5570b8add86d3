using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.UI.GameBar;

using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The in-game bar during a league attempt: the countdown to the end of the league day (the next
/// midnight UTC), rewritten on every tick of its own one-second ticker. <see cref="Dispose"/>
/// removes the ticker and ends its subscriptions. Main thread only.
/// </summary>
public sealed class LeagueBarHeaderComponentController : HeaderComponentControllerBase, IDisposable
{
    public const string LeagueEndedKey = "league_vantor_bar.league_ended";
    public const string LeagueEndsKey = "league_vantor_bar.league_ends";

    private readonly Variable<string> _roundTimeRemaining = new(string.Empty);
    private readonly LeagueService _leagueService;
    private readonly TickerProvider _tickerProvider;
    private readonly Ticker _ticker;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly FilledText _endsText = new();
    private LeagueTime.Period _currentPeriod = LeagueTime.Period.Limbo;
    private string _countdown = "";

    public LeagueBarHeaderComponentController(TickerProvider tickerProvider, LeagueService leagueService)
    {
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _ticker = tickerProvider.CreateTicker(1);
        _ticker.TickTock.Subscribe(RefreshRoundTime).AddTo(_subscriptionGroup);
    }

    /// <summary>The bar's own strip fades with nothing.</summary>
    public override ContentsFaderController? ContentsFaderController => null;

    /// <summary>The bar's strip has no back control.</summary>
    public override IObservable<VoidObject> NavigateBackTrigger => Observable.Never<VoidObject>();

    public IObservable<string> RoundEndsText => _roundTimeRemaining;

    /// <summary>Takes the period of the attempt the bar shows and refreshes the text at once.</summary>
    public void SetContent(LeagueVantorBarContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _currentPeriod = content.CurrentPeriod;
        RefreshRoundTime(TimeUtility.TimeNow());
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _tickerProvider.DestroyTicker(_ticker);
    }

    private void RefreshRoundTime(DateTime now)
    {
        if (_currentPeriod == LeagueTime.Period.Limbo)
        {
            SetTimeRemaining(TimeSpan.Zero);
            return;
        }
        var utc = now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        var end = DateTime.SpecifyKind(utc.Date, DateTimeKind.Utc) + LeagueTime.TimeSpanPeriodEnd;
        SetTimeRemaining(end - utc);
    }

    private void SetTimeRemaining(TimeSpan remaining)
    {
        // under a second the countdown text would be empty: the day is over for the player
        if (remaining < TimeSpan.FromSeconds(1))
        {
            _roundTimeRemaining.Value = OrvaneStrings.Main.ForKey(LeagueEndedKey);
            return;
        }
        // a new string only when the countdown's text changes, not on every tick
        _countdown = TimeUtility.TimeSpanToString(remaining, _countdown);
        _roundTimeRemaining.Value = _endsText.Fill(OrvaneStrings.Main.ForKey(LeagueEndsKey), "{{timeRemaining}}", _countdown);
    }
}
