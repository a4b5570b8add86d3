/*
 * Supplies the prizes section with its lists. Jackpots, runner-up prizes and the validity flag
 * pass straight through from CloudTournament, while the fixed prizes are copied out of each new
 * valid tournament record into a variable of its own. Dispose ends that one subscription.
 */
using Orvane.Core;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>The prizes to win: jackpots and runner-up prizes, or the fixed prize list of a game without jackpots. Main thread only.</summary>
public sealed class DailyDrawPrizesSectionController : IDisposable
{
    private readonly CloudTournament _cloudTournament;
    private readonly GameBootupConfig _gameBootupConfig;
    /// <summary>
    /// Starts empty, so a view bound before the first valid record gets an empty list, not null.
    /// </summary>
    private readonly Variable<IReadOnlyList<StaticPrize>> _staticPrizes = new([]);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public DailyDrawPrizesSectionController(CloudTournament cloudTournament, GameBootupConfig gameBootupConfig)
    {
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        // Shared by all calls of the handler below. An invalid record returns early without
        // clearing it or the prizes, so the old list stays in place after a draw ends and the view
        // hides it through HasValidTournament.
        TournamentData? last = null;
        cloudTournament.TournamentData.Subscribe(data =>
        {
            // the same record again changes nothing
            if (!data.IsValid || ReferenceEquals(data, last))
                return;
            last = data;
            _staticPrizes.Value = data.Prizes;
        }).AddTo(_subscriptionGroup);
    }

    public bool HasJackpots => _gameBootupConfig.HasJackpots;

    public IReadableData<bool> HasValidTournament => _cloudTournament.IsValid;

    public IObservable<IReadOnlyList<JackpotPrize>> JackpotPrizes => _cloudTournament.JackpotPrizes;

    public IObservable<IReadOnlyList<RunnerUpPrize>> RunnerUpPrizes => _cloudTournament.RunnerUpPrizes;

    public IReadableData<IReadOnlyList<StaticPrize>> StaticPrizes => _staticPrizes;

    public void Dispose() => _subscriptionGroup.Terminate();
}
