/*
 * Follows the signed-in player's open prizes and turns them into observable rows, totals and a
 * countdown. SetupFirestoreReference starts the chain: a user id reaches UserChanged, which opens
 * a listener, and its snapshots go to PrizesSnapshot, which updates the list, records the earliest
 * and latest expiry and refreshes the history. Separately, a ticker drives Tick, which derives the
 * sats and the remaining time from that list and that earliest expiry. Both paths share these
 * fields without locks and so rely on running on one thread.
 */
namespace Orvane.Prizes;

using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Backend;
using Orvane.Platform.Documents;
using Orvane.Reactive;
using Orvane.UI.Arcade.Sections;

/// <summary>
/// What the player has won and not yet cashed out: a live query of their open prizes of this game,
/// one row controller per prize, the claimable sats and the countdown to the earliest expiry
/// recomputed every second, and the paged history of claimed and expired prizes. Owns the
/// transaction observer of the cash-outs. Built once; main thread only.
/// </summary>
public sealed class CloudPrizes : IDisposable
{
    /// <summary>
    /// Statuses the query counts as open; withdraw_failed is among them, so a prize in that status
    /// stays listed.
    /// </summary>
    private static readonly object[] OpenStatuses = ["available", "processing", "withdraw_failed"];

    private readonly OrvaneConfig _config;
    private readonly AuthControl _authControl;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly IDocumentDatabase _documents;
    private readonly Variable<List<PrizeHistoryCellController>> _activeUnclaimedPrizes = new([]);
    private readonly Variable<long> _currentUnclaimedSats = new(0);
    private readonly Variable<string> _expiryTimeRemaining = new("0s");
    private readonly HistoricalPrizesController _inactiveHistoricalPrizes;
    private readonly TickerProvider _tickerProvider;
    private readonly Ticker _ticker;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly SubscriptionGroup _firestoreSubscriptionGroup = new();
    private PrizeData? _latestPrizeWon;
    /// <summary>
    /// Drives the countdown. It is the open prize with the earliest expiry, not the one won first.
    /// </summary>
    private PrizeData? _oldestPrizeWon;
    private Query? _unclaimedPrizesWonQuery;
    private ListenerRegistration? _unclaimedPrizesWonListener;

    public CloudPrizes(OrvaneConfig config, AuthControl authControl, IFatalErrorController fatalErrorController, TickerProvider tickerProvider,
        IDocumentDatabase documents, DatabaseUtility database)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        _documents = documents ?? throw new ArgumentNullException(nameof(documents));
        TransactionObserver = new TransactionObserver(authControl, fatalErrorController, tickerProvider, documents, database);
        _inactiveHistoricalPrizes = new HistoricalPrizesController();
        _ticker = tickerProvider.CreateTicker(1f);
        _ticker.TickTock.Subscribe(Tick).AddTo(_subscriptionGroup);
    }

    public TransactionObserver TransactionObserver { get; }

    public IObservable<List<PrizeHistoryCellController>> ActiveUnclaimedPrizes => _activeUnclaimedPrizes;

    public IObservable<List<PrizeHistoryCellController>> HistoricalPrizes => _inactiveHistoricalPrizes.PrizeControllers;

    public IObservable<bool> HasMoreHistoricalPrizes => _inactiveHistoricalPrizes.HasMorePrizes;

    public IObservable<bool> HasAnyPrizeHistory =>
        _activeUnclaimedPrizes.CombineLatest(_inactiveHistoricalPrizes.PrizeControllers).Map(lists => lists.Item1.Count > 0 || lists.Item2.Count > 0);

    public IObservable<bool> CanWithdrawPrizes => _currentUnclaimedSats.Map(sats => sats > 0);

    public IReadableData<long> UnclaimedSats => _currentUnclaimedSats;

    public IReadableData<string> ExpiryTimeRemaining => _expiryTimeRemaining;

    /// <summary>The open prize with the latest expiry, or none.</summary>
    public PrizeData? LatestPrizeWon => _latestPrizeWon;

    /// <summary>
    /// Computed at the moment of the call, whereas UnclaimedSats holds the figure of the last tick.
    /// </summary>
    public long UnclaimedSatsSnapshot => CalculateTotalUnclaimedSats(_activeUnclaimedPrizes.Value, TimeUtility.TimeNow());

    /// <summary>The open list as it stands (the views observe <see cref="ActiveUnclaimedPrizes"/>).</summary>
    internal IReadOnlyList<PrizeHistoryCellController> CurrentUnclaimedPrizes => _activeUnclaimedPrizes.Value;

    internal HistoricalPrizesController History => _inactiveHistoricalPrizes;

    /// <summary>
    /// Adds what each controller reports for now: 1500 and 500 give 2000, and an empty sequence
    /// gives 0. A sum beyond the range of long throws an OverflowException instead of wrapping to a
    /// wrong balance.
    /// </summary>
    public static long CalculateTotalUnclaimedSats(IEnumerable<PrizeHistoryCellController> prizes, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        // summed every second: the open list's own enumerator and no lambda over now, so nothing is allocated
        var total = 0L;
        if (prizes is List<PrizeHistoryCellController> list)
        {
            foreach (var controller in list)
            {
                total = checked(total + controller.CalculateTotalUnclaimedSats(now));
            }

            return total;
        }

        foreach (var controller in prizes)
        {
            total = checked(total + controller.CalculateTotalUnclaimedSats(now));
        }

        return total;
    }

    /// <summary>Starts following the signed-in player's open prizes and current transaction; again after every user change.</summary>
    public void SetupFirestoreReference()
    {
        _inactiveHistoricalPrizes.SetupFirestoreReference(_documents);
        TransactionObserver.SetupFirestoreReference();
        // Removes the subscription of an earlier call; without this, a second call would have each
        // user change handled twice.
        _firestoreSubscriptionGroup.Terminate();
        _authControl.User.SignedInUserId
            .Subscribe(UserChanged)
            .AddTo(_firestoreSubscriptionGroup);
    }

    /// <summary>Refreshes the history from its start, or adds a page; fire-and-forget.</summary>
    public void UpdateHistoricalPrizes(bool fetchMore)
    {
        // Needs a signed-in user with a non-empty id; otherwise the state is reported and the
        // history is left as it is.
        var user = _authControl.User.UserData.Value;
        if (!user.IsSignedIn || user.UserId.Length == 0)
        {
            OrvaneAnalytics.ReportUnexpectedState("Unexpected state");
            return;
        }

        try
        {
            var refresh = _inactiveHistoricalPrizes.UpdateHistoricalPrizes(user.UserId, _ticker, _config, fetchMore);
            // Not awaited, so a failure inside the task is logged by ReportFailure without
            // ShowError; the catch below handles what is thrown before a task is returned.
            _ = ReportFailure(refresh);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    public void Dispose()
    {
        // Subscriptions end before the listener is stopped, so no user change can open a new one
        // afterwards.
        _subscriptionGroup.Terminate();
        _firestoreSubscriptionGroup.Terminate();
        _unclaimedPrizesWonListener?.Stop();
        _unclaimedPrizesWonListener = null;
        TransactionObserver.Dispose();
    }

    // as the engine does with a failure nobody awaits: logged, and so reported
    private static async Task ReportFailure(Task refresh)
    {
        try
        {
            await refresh;
        }
        catch (Exception e)
        {
            TLog.Error("Prize history refresh failed: " + e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }

    private void UserChanged(string userId)
    {
        // The previous player's listener must stop first, or its snapshots would keep overwriting
        // the shared list.
        _unclaimedPrizesWonListener?.Stop();
        _unclaimedPrizesWonListener = null;
        if (userId.Length == 0)
        {
            // the open list keeps its content until the next player's first snapshot
            return;
        }

        // The expiry bound is fixed when the query is built and does not move with the clock,
        // which is why the later calculations take the current time again.
        _unclaimedPrizesWonQuery = _documents.Collection("rewards")
            .WhereEqualTo("userId", userId)
            .WhereEqualTo("prize.gameId", _config.gameId)
            .WhereIn("status", OpenStatuses)
            .WhereGreaterThanOrEqualTo("expiresAt", Timestamp.FromDateTime(TimeUtility.TimeNow()));
        _unclaimedPrizesWonListener = _unclaimedPrizesWonQuery.Listen(PrizesSnapshot, PrizesFailed);
    }

    private void PrizesSnapshot(QuerySnapshot snapshot)
    {
        try
        {
            // Cleared first, so an empty snapshot or a failure while reading it leaves no stale
            // expiry behind and the countdown shows 0s.
            _latestPrizeWon = null;
            _oldestPrizeWon = null;
            var prizes = snapshot.Documents.Select(d => new PrizeData(d.Id, new FirestoreDataObject(d.ToDictionary()))).ToList();
            _activeUnclaimedPrizes.Value = HistoricalPrizesController.UpdateControllers(prizes, _activeUnclaimedPrizes.Value, _ticker, _config);
            if (prizes.Count > 0)
            {
                // Ascending by expiry: with expiries at 10:00, 12:00 and 11:00, the first is 10:00
                // and the last 12:00. A single prize fills both fields.
                var byExpiry = prizes.OrderBy(p => p.ExpiresAt).ToList();
                _latestPrizeWon = byExpiry[^1];
                _oldestPrizeWon = byExpiry[0];
            }

            // The history is reloaded from its start as well, since a prize that left the open
            // list may now belong there.
            UpdateHistoricalPrizes(false);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    /// <summary>
    /// A listener failure is only logged; the list and the expiries keep their last values.
    /// </summary>
    private void PrizesFailed(BackendException error) => OrvaneAnalytics.LogException(error);

    private void Tick(DateTime now)
    {
        _currentUnclaimedSats.Value = CalculateTotalUnclaimedSats(_activeUnclaimedPrizes.Value, now);
        // With an expiry at 12:00:10, a tick at 12:00:00 formats ten seconds; at 12:00:10 the span
        // is zero but still formatted, and a later tick gives the fixed text.
        _expiryTimeRemaining.Value = _oldestPrizeWon is { } oldest && now <= oldest.ExpiresAt
            ? TimeUtility.TimeSpanToString(oldest.ExpiresAt - now, _expiryTimeRemaining.Value)
            : "0s";
    }

    private void ShowFailure(Exception e)
    {
        _fatalErrorController.ShowError(e.Message);
        OrvaneAnalytics.LogException(e);
    }
}
