namespace Orvane.Prizes;

using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Platform.Documents;
using Orvane.Reactive;
using Orvane.UI.Arcade.Sections;

/// <summary>
/// The player's claimed and expired prizes, latest expiry first, three rows more at each request.
/// Pages are read once from the <c>rewards</c> collection, four documents for three rows so that a
/// fourth tells that more exist, each continuing after the last kept prize's <c>expiresAt</c>.
/// Refreshes run one after another; a refresh from the start opens a new generation, and
/// whatever an older generation was still reading is dropped, so no prize is shown twice or lost.
/// </summary>
public sealed class HistoricalPrizesController
{
    public const int PrizePageCount = 3;

    private static readonly object[] OpenStatuses = ["available", "processing", "withdraw_failed"];
    private static readonly object[] ClaimedStatuses = ["withdrawn"];

    private readonly Variable<List<PrizeHistoryCellController>> _prizeControllers = new([]);
    private readonly Variable<bool> _hasMoreClaimedPrizes = new(false);
    private readonly Variable<bool> _hasMoreExpiredPrizes = new(false);
    private readonly Variable<bool> _hasPrizesToDisplay = new(false);
    private IDocumentDatabase? _defaultFirestoreRef;
    private List<PrizeData> _prizes = [];
    private object? _lastClaimedSnapshotField;
    private object? _lastExpiredSnapshotField;
    private int _showingCount;
    private long _generation;
    private Task _lastRefresh = Task.CompletedTask;

    public HistoricalPrizesController() => ClearData();

    public IReadableData<List<PrizeHistoryCellController>> PrizeControllers => _prizeControllers;

    /// <summary>The refresh requested last; complete when none runs or waits.</summary>
    internal Task LastRefresh => _lastRefresh;

    /// <summary>True while another page can be read or collected prizes wait to be shown.</summary>
    public IObservable<bool> HasMorePrizes =>
        _hasMoreClaimedPrizes.CombineLatest(_hasMoreExpiredPrizes, _hasPrizesToDisplay).Map(f => f.Item1 || f.Item2 || f.Item3);

    public void SetupFirestoreReference(IDocumentDatabase documents) => _defaultFirestoreRef = documents ?? throw new ArgumentNullException(nameof(documents));

    /// <summary>
    /// From the start (<paramref name="fetchMore"/> false) or the next page. Runs after the refresh
    /// before it; a request for more made before a later restart is dropped.
    /// </summary>
    public Task UpdateHistoricalPrizes(string userId, Ticker ticker, OrvaneConfig config, bool fetchMore)
    {
        var generation = fetchMore ? _generation : ++_generation;
        var previous = _lastRefresh;
        var refresh = RefreshAfter(previous, generation, userId, ticker, config, fetchMore);
        _lastRefresh = refresh;
        return refresh;
    }

    public void ClearData()
    {
        _prizes = [];
        foreach (var controller in _prizeControllers.Value)
        {
            controller.Dispose();
        }

        _prizeControllers.Value = [];
        _hasMoreClaimedPrizes.Value = false;
        _hasMoreExpiredPrizes.Value = false;
        _hasPrizesToDisplay.Value = false;
        _lastClaimedSnapshotField = null;
        _lastExpiredSnapshotField = null;
        _showingCount = 0;
    }

    public Query GenerateClaimedQuery(string userId, OrvaneConfig config) =>
        PlayerRewards(userId, config).WhereIn("status", ClaimedStatuses).OrderByDescending("expiresAt").Limit(PrizePageCount + 1);

    public Query GenerateExpiredQuery(string userId, OrvaneConfig config) =>
        PlayerRewards(userId, config).WhereIn("status", OpenStatuses)
            .WhereLessThan("expiresAt", Timestamp.FromDateTime(TimeUtility.TimeNow()))
            .OrderByDescending("expiresAt").Limit(PrizePageCount + 1);

    /// <summary>
    /// The first <paramref name="maxPageCount"/> documents as prizes after <paramref name="currentPrizes"/>;
    /// the rest only counted. The cursor becomes the last kept document's raw <c>expiresAt</c>.
    /// </summary>
    public static List<PrizeData> ParsePrizes(QuerySnapshot snapshot, IReadOnlyCollection<PrizeData>? currentPrizes, int maxPageCount,
        out int totalIndexCount, ref object? cursor)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var page = new List<PrizeData>();
        object? candidate = null;
        var index = 0;
        foreach (var document in snapshot.Documents)
        {
            if (index < maxPageCount)
            {
                page.Add(new PrizeData(document.Id, new FirestoreDataObject(document.ToDictionary())));
                candidate = document.TryGetValue("expiresAt", out var expiresAt) ? expiresAt : null;
            }

            index++;
        }

        totalIndexCount = index;
        cursor = candidate;
        return currentPrizes is { Count: > 0 } ? [.. currentPrizes, .. page] : page;
    }

    /// <summary>A row per prize in order, reusing the old row of the same reward id; old rows left over are disposed.</summary>
    public static List<PrizeHistoryCellController> UpdateControllers(IEnumerable<PrizeData> prizes, IReadOnlyList<PrizeHistoryCellController> old,
        Ticker ticker, OrvaneConfig config)
    {
        var unused = new List<PrizeHistoryCellController>(old);
        var rows = new List<PrizeHistoryCellController>();
        foreach (var prize in prizes)
        {
            var index = unused.FindIndex(c => string.Equals(c.RewardId, prize.RewardId, StringComparison.Ordinal));
            if (index >= 0)
            {
                var reused = unused[index];
                unused.RemoveAt(index);
                reused.Update(prize);
                rows.Add(reused);
            }
            else
            {
                rows.Add(new PrizeHistoryCellController(prize, ticker, config));
            }
        }

        foreach (var gone in unused)
        {
            gone.Dispose();
        }

        return rows;
    }

    private Query PlayerRewards(string userId, OrvaneConfig config) =>
        (_defaultFirestoreRef ?? throw new InvalidOperationException("The prize history has no document database yet"))
            .Collection("rewards").WhereEqualTo("userId", userId).WhereEqualTo("prize.gameId", config.gameId);

    private async Task RefreshAfter(Task previous, long generation, string userId, Ticker ticker, OrvaneConfig config, bool fetchMore)
    {
        try
        {
            await previous;
        }
        catch
        {
            // the earlier refresh's failure was its own; it is reported where it was started
        }

        if (generation != _generation)
        {
            return;
        }

        if (!fetchMore)
        {
            ClearData();
        }

        if (!fetchMore || _hasMoreClaimedPrizes.Value)
        {
            var query = GenerateClaimedQuery(userId, config);
            if (fetchMore && _lastClaimedSnapshotField is { } claimedCursor)
            {
                query = query.StartAfter(claimedCursor);
            }

            var snapshot = await query.GetSnapshotAsync();
            if (generation != _generation)
            {
                return;
            }

            var cursor = _lastClaimedSnapshotField;
            _prizes = ParsePrizes(snapshot, _prizes, PrizePageCount, out var count, ref cursor);
            _lastClaimedSnapshotField = cursor;
            _hasMoreClaimedPrizes.Value = count > PrizePageCount;
        }

        if (!fetchMore || _hasMoreExpiredPrizes.Value)
        {
            var query = GenerateExpiredQuery(userId, config);
            if (fetchMore && _lastExpiredSnapshotField is { } expiredCursor)
            {
                query = query.StartAfter(expiredCursor);
            }

            var snapshot = await query.GetSnapshotAsync();
            if (generation != _generation)
            {
                return;
            }

            var cursor = _lastExpiredSnapshotField;
            _prizes = ParsePrizes(snapshot, _prizes, PrizePageCount, out var count, ref cursor);
            _lastExpiredSnapshotField = cursor;
            _hasMoreExpiredPrizes.Value = count > PrizePageCount;
        }

        // stable, so equal expiries keep their order
        _prizes = [.. _prizes.OrderByDescending(p => p.ExpiresAt)];
        _showingCount += PrizePageCount;
        var shown = _prizes.Take(Math.Min(_showingCount, _prizes.Count)).ToList();
        _prizeControllers.Value = UpdateControllers(shown, _prizeControllers.Value, ticker, config);
        _hasPrizesToDisplay.Value = shown.Count != _prizes.Count;
    }
}
