using Orvane.Boosts;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>
/// The draw's live figures: the game, the countdown, the jackpot with the latest boost, the
/// player's tickets, all tickets, the players and the sats to win. It owns a one-second ticker for
/// the latest boost's age and removes it from the provider when disposed, so opening the panel
/// again and again leaves no ticker behind. Main thread only.
/// </summary>
public sealed class DailyDrawStatsSectionController : IDisposable
{
    public const string DrawInKey = "daily_draw_panel.draw_in";
    public const string NextDrawKey = "daily_draw_panel.next_draw";
    public const string StartOneSatKey = "boosts_panel.start_boosted_one_sat";
    public const string StartSatsKey = "boosts_panel.start_boosted_sats_amount";
    public const string IapOneSatKey = "boosts_panel.iap_boosted_one_sat";
    public const string IapSatsKey = "boosts_panel.iap_boosted_sats_amount";

    private readonly ArcadeFactoryStack _factoryStack;
    private readonly CloudTournament _cloudTournament;
    private readonly OrvaneConfig _config;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly TickerProvider _tickerProvider;
    private readonly Ticker _ticker;
    private readonly Variable<bool> _hasBooster = new(false);
    private readonly Variable<string> _boosterName = new("");
    private readonly Variable<string> _timeSinceBoost = new("");
    private readonly Variable<string> _boosterAmount = new("");
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly FilledText _drawIn = new();
    private BoostData? _boostData;
    private bool _disposed;

    public DailyDrawStatsSectionController(ArcadeFactoryStack factoryStack, CloudTournament cloudTournament, CloudBoosts cloudBoosts, OrvaneConfig config,
        GameBootupConfig gameBootupConfig, TickerProvider tickerProvider)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        ArgumentNullException.ThrowIfNull(cloudBoosts);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        SatsPrizePool = gameBootupConfig.HasJackpots
            ? cloudTournament.TotalJackpotPrizes.CombineLatest(cloudTournament.TotalRunnerUpPrizes).Map(p => p.Item1 + p.Item2)
            : cloudTournament.TournamentData.Map(data => data.IsValid ? data.TotalPrizePool : 0);
        cloudBoosts.LastBoost.Subscribe(OnLatestBoost).AddTo(_subscriptionGroup);
        _ticker = tickerProvider.CreateTicker(1f);
        _ticker.TickTock.Subscribe(RefreshBoosterDate).AddTo(_subscriptionGroup);
    }

    /// <summary>The resource path of the game's icon.</summary>
    public string GameIconSprite => _config.gameIcon;

    public string GameName => _config.gameName;

    public bool HasJackpots => _gameBootupConfig.HasJackpots;

    /// <summary>Whether a stats section has counted its figures up in this run of the app.</summary>
    public bool ShownAnimatedStats => _cloudTournament.ShownAnimatedStats;

    public IObservable<IReadOnlyList<JackpotPrize>> JackpotPrizes => _cloudTournament.JackpotPrizes;

    public IObservable<long> TotalJackpot => _cloudTournament.TopJackpotPrize;

    /// <summary>True while there is a latest boost and the game has boosts.</summary>
    public IObservable<bool> HasBooster => _hasBooster.Map(has => has && _gameBootupConfig.HasBoosts);

    public IObservable<long> PlayerTickets => _cloudTournament.PlayerTickets.Map(t => (long)t);

    public IObservable<long> TotalTickets => _cloudTournament.TotalTickets;

    public IObservable<long> TotalPlayers => _cloudTournament.TotalPlayers;

    public IReadableData<string> BoosterName => _boosterName;

    public IReadableData<string> TimeSinceBoost => _timeSinceBoost;

    public IReadableData<string> BoosterAmount => _boosterAmount;

    /// <summary>With jackpots all jackpot and runner-up sats; without, the running draw's fixed prize pool (0 when none runs).</summary>
    public IObservable<long> SatsPrizePool { get; }

    /// <summary>"Draw in …" while the draw runs, else the next-draw text.</summary>
    public IObservable<string> TournamentTimeRemaining =>
        _cloudTournament.TimeRemaining.CombineLatest(_cloudTournament.IsValid).Map(p => p.Item2
            ? _drawIn.Fill(OrvaneStrings.Main.ForKey(DrawInKey), "{{timeRemaining}}", p.Item1)
            : OrvaneStrings.Main.ForKey(NextDrawKey));

    public void SetShownAnimatedStats(bool shown) => _cloudTournament.ShownAnimatedStats = shown;

    /// <summary>The jackpot block's tap: the boosts panel, when there is a boost to show and the game has jackpots and boosts.</summary>
    public void JackpotDataTapped()
    {
        if (_boostData is not null && _gameBootupConfig.HasJackpots && _gameBootupConfig.HasBoosts)
            _factoryStack.OpenBoostsPanel();
    }

    /// <summary>The age of the latest boost at <paramref name="now"/> (UTC); nothing without one.</summary>
    public void RefreshBoosterDate(DateTime now)
    {
        if (_boostData is { } boost)
            _timeSinceBoost.Value = BoostCellController.TimeSince(boost.CreatedAt, now);
    }

    /// <summary>Ends the subscriptions and removes the ticker. Harmless twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _subscriptionGroup.Terminate();
        _tickerProvider.DestroyTicker(_ticker);
    }

    private void OnLatestBoost(BoostData? boost)
    {
        _boostData = boost;
        _hasBooster.Value = boost is not null;
        if (boost is null)
            return;
        _boosterName.Value = BoostCellController.BuyerName(boost);
        _boosterAmount.Value = boost.Type == BoostData.BoostType.Start
            ? BoostCellController.SatsText(StartOneSatKey, StartSatsKey, boost.Amount)
            : BoostCellController.SatsText(IapOneSatKey, IapSatsKey, boost.Amount);
        _timeSinceBoost.Value = OrvaneStrings.Main.ForKey(BoostCellController.JustNowKey);
    }
}
