namespace Orvane.Boosts;

using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Platform.Documents;
using Orvane.Platform.Realtime;
using Orvane.Reactive;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

/// <summary>
/// The public boosts of the current draw, newest first, ten at a time, as cell controllers for
/// the boosts panel; also the draw's flag that the purchasable jackpot is full, the newest boost,
/// and a buyer's choice to show their name. The first page is a live query; "more" pages are
/// read once after the last boost taken. Each start-over of the list (a new live snapshot) opens
/// a new generation, and a page read for an older generation is dropped, so the list never holds
/// a boost twice or misses one. Main thread only.
/// </summary>
public sealed class CloudBoosts : IDisposable
{
    public const int PageSize = 10;
    public const string ThanksKeyPrefix = "boosts_panel.";
    public const string GenericThanksKey = "boosts_panel.generic_thanks";

    private readonly OrvaneConfig _config;
    private readonly AuthorisedRequests _requests;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly TickerProvider _tickerProvider;
    private readonly DatabaseUtility _database;
    private readonly IDocumentDatabase _documents;
    private readonly string _eventServiceBaseUrl;
    private readonly Ticker _ticker;
    private readonly Variable<IReadOnlyList<BoostCellController>> _currentBoosts = new([]);
    private readonly Variable<bool> _hasMoreBoosts = new(false);
    private readonly Variable<BoostData?> _lastBoost = new(null);
    private readonly Variable<bool> _jackpotMaxReached = new(false);
    private readonly List<BoostData> _loaded = [];
    private object? _cursor;
    private long _generation;
    private EventIdData _eventIdData = new();
    private ListenerRegistration? _liveQuery;
    private IDatabaseReference? _eventIdReference;
    private IDatabaseReference? _eventSettingsReference;

    public CloudBoosts(OrvaneConfig config, AuthControl authControl, RequestDispatcher requestDispatcher, IFatalErrorController fatalErrorController,
        TickerProvider tickerProvider, DatabaseUtility database, IDocumentDatabase documents, string eventServiceBaseUrl)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        ArgumentNullException.ThrowIfNull(authControl);
        _requests = new AuthorisedRequests(authControl.FetchBearerToken, requestDispatcher);
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _documents = documents ?? throw new ArgumentNullException(nameof(documents));
        _eventServiceBaseUrl = eventServiceBaseUrl ?? throw new ArgumentNullException(nameof(eventServiceBaseUrl));
        _ticker = tickerProvider.CreateTicker(1f);
    }

    public IReadableData<IReadOnlyList<BoostCellController>> CurrentBoosts => _currentBoosts;

    public Reactive.IObservable<bool> HasMoreBoosts => _hasMoreBoosts;

    public Reactive.IObservable<BoostData?> LastBoost => _lastBoost;

    public IReadableData<bool> JackpotMaxReached => _jackpotMaxReached;

    public void SetupDatabaseReferences()
    {
        var root = _database.DefaultDatabaseRootReference();
        DatabaseUtility.RemoveDbRefListener(_eventSettingsReference, EventSettingsValueChanged);
        _eventSettingsReference = null;
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        _eventIdReference = root.Child("prizeDraws/" + _config.gameId + "/0");
        DatabaseUtility.AddDbRefListener(_eventIdReference, EventIdValueChanged);
    }

    /// <summary>Appends the next page of the current event's boosts; nothing without an event. A failed read is reported.</summary>
    public async Task ShowMoreBoosts()
    {
        var eventId = _eventIdData.EventId;
        if (eventId.Length == 0)
        {
            return;
        }

        var generation = _generation;
        try
        {
            var query = BoostQuery(eventId);
            if (_cursor is not null)
            {
                query = query.StartAfter(_cursor);
            }

            var page = await query.GetSnapshotAsync();
            // the list started over meanwhile: the page belongs to the old one
            if (generation == _generation && eventId == _eventIdData.EventId)
            {
                TakePage(page.Documents);
            }
        }
        catch (Exception e)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    /// <summary>Shows or hides the buyer's public player id on their boost.</summary>
    public Task<RequestDispatcher.RequestResult> SetBoostAnonState(string eventId, string boostId, bool showVantorId)
    {
        var url = _eventServiceBaseUrl.TrimEnd('/') + "/v0/event/" + Uri.EscapeDataString(eventId ?? "") + "/boost/" + Uri.EscapeDataString(boostId ?? "") + "/anonymous";
        return _requests.Execute("POST", url, new JsonObject { ["anonymous"] = !showVantorId });
    }

    /// <summary>
    /// The text of "boosts_panel." + <paramref name="replyStringId"/>, or the generic thanks. An id
    /// that already names the whole key (the shop's deliveries send "boosts_panel.generic_thanks")
    /// is looked up as it stands, not with the prefix a second time.
    /// </summary>
    public static string BoostThankYouMessage(string replyStringId)
    {
        var id = replyStringId ?? "";
        var key = id.StartsWith(ThanksKeyPrefix, StringComparison.Ordinal) ? id : ThanksKeyPrefix + id;
        return id.Length > 0 && OrvaneStrings.Main.HasKey(key)
            ? OrvaneStrings.Main.ForKey(key)
            : OrvaneStrings.Main.ForKey(GenericThanksKey);
    }

    /// <summary>Stops the feed: its live query, its database listeners and its ticker. Harmless twice.</summary>
    public void Dispose()
    {
        _liveQuery?.Stop();
        _liveQuery = null;
        DatabaseUtility.RemoveDbRefListener(_eventSettingsReference, EventSettingsValueChanged);
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        _eventIdReference = null;
        _tickerProvider.DestroyTicker(_ticker);
    }

    private Query BoostQuery(string eventId) =>
        _documents.Collection("events/" + eventId + "/publicBoosts").OrderByDescending("createdAt").Limit(PageSize + 1);

    private void EventIdValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        try
        {
            _liveQuery?.Stop();
            _liveQuery = null;
            DatabaseUtility.RemoveDbRefListener(_eventSettingsReference, EventSettingsValueChanged);
            _eventIdData = args.Snapshot is { Exists: true } snapshot ? new EventIdData(new DataObject(snapshot.Value)) : new EventIdData();
            var eventId = _eventIdData.EventId;
            if (eventId.Length == 0)
            {
                // the feed keeps its last content
                return;
            }

            _liveQuery = BoostQuery(eventId).Listen(OnLiveSnapshot, OnLiveError);
            _eventSettingsReference = _database.DefaultDatabaseRootReference().Child("events/" + eventId + "/draw/settings");
            DatabaseUtility.AddDbRefListener(_eventSettingsReference, EventSettingsValueChanged);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private void OnLiveSnapshot(QuerySnapshot snapshot)
    {
        try
        {
            _generation++;
            _loaded.Clear();
            _cursor = null;
            _hasMoreBoosts.Value = false;
            TakePage(snapshot.Documents);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private void OnLiveError(Platform.Backend.BackendException error) => OrvaneAnalytics.LogException(error);

    private void TakePage(IReadOnlyList<DocumentSnapshot> documents)
    {
        foreach (var document in documents.Take(PageSize))
        {
            _loaded.Add(BoostData.FromDocument(document));
            _cursor = document.TryGetValue("createdAt", out var createdAt) ? createdAt : null;
        }

        _hasMoreBoosts.Value = documents.Count > PageSize;
        _lastBoost.Value = _loaded.Count > 0 ? _loaded[0] : null;

        var previous = _currentBoosts.Value.ToDictionary(c => c.BoostId, StringComparer.Ordinal);
        var cells = new List<BoostCellController>(_loaded.Count);
        foreach (var boost in _loaded)
        {
            if (previous.Remove(boost.BoostId, out var cell))
            {
                cell.Update(boost);
            }
            else
            {
                cell = new BoostCellController(boost, _ticker);
            }

            cells.Add(cell);
        }

        foreach (var gone in previous.Values)
        {
            gone.Dispose();
        }

        _currentBoosts.Value = cells;
    }

    private void EventSettingsValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        try
        {
            var settings = new EventSettingsData(args.Snapshot is { Exists: true } snapshot ? new DataObject(snapshot.Value) : new DataObject());
            _jackpotMaxReached.Value = settings.IAPJackpotMaxReached;
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private void ShowFailure(Exception e)
    {
        _fatalErrorController.ShowError(e.Message);
        OrvaneAnalytics.LogException(e);
    }
}
