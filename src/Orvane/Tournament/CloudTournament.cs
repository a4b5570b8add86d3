namespace Orvane.Tournament;

using Engine.Threading;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

/// <summary>
/// The game's current daily prize draw, followed in the realtime database and published as
/// values for the screens: the event id, its schedule and prizes, whether it runs, the live ticket
/// and player totals, the jackpot and runner-up lines, the player's own tickets and a countdown.
/// The draw itself runs on the server; the only value written here is the local ticket count.
/// <para>
/// Each event id starts one run of the event handling. Runs are numbered, and a run that a newer
/// one has overtaken stops at its next step without applying anything. A run that fails is
/// reported and leaves the draw as an invalid one (no totals, no ticket listener), until the next
/// event id. The player's ticket listener follows the signed-in user: a sign-in as another player
/// moves it to that player's entry. Main thread only.
/// </para>
/// </summary>
public sealed class CloudTournament : IDisposable
{
    private readonly AuthControl _authControl;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly GameBootupConfig _bootConfig;
    private readonly TickerProvider _tickerProvider;
    private readonly DatabaseUtility _database;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly SubscriptionGroup _userGroup = new();
    private readonly Ticker _ticker;

    private readonly Variable<EventIdData> _eventIdData = new(new EventIdData());
    private readonly Variable<TournamentData> _tournamentData = new(new TournamentData());
    private readonly Variable<long> _topJackpotPrize = new(0);
    private readonly Variable<long> _totalJackpotPrizes = new(0);
    private readonly Variable<long> _totalRunnerUpPrizes = new(0);
    private readonly Variable<IReadOnlyList<JackpotPrize>> _jackpotPrizes = new([]);
    private readonly Variable<IReadOnlyList<RunnerUpPrize>> _runnerUpPrizes = new([]);
    private readonly Variable<int> _playerTickets = new(0);
    private readonly Variable<long> _totalTickets = new(0);
    private readonly Variable<long> _totalPlayers = new(0);
    private readonly Variable<string> _timeRemaining = new("");

    private bool _allowListeners;
    private long _run;
    private string _eventId = "";
    private IDatabaseReference? _root;
    private IDatabaseReference? _eventIdReference;
    private IDatabaseReference? _playerTicketsReference;
    private IDatabaseReference? _totalTicketsReference;
    private IDatabaseReference? _totalPlayersReference;
    private IDatabaseReference? _jackpotsReference;
    private IDatabaseReference? _runnersUpReference;

    public CloudTournament(AuthControl authControl, IFatalErrorController fatalErrorController, GameBootupConfig bootConfig, TickerProvider tickerProvider, DatabaseUtility database)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _bootConfig = bootConfig ?? throw new ArgumentNullException(nameof(bootConfig));
        _tickerProvider = tickerProvider ?? throw new ArgumentNullException(nameof(tickerProvider));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _ticker = tickerProvider.CreateTicker(1f);
        _ticker.TickTock.Subscribe(OnTick).AddTo(_subscriptionGroup);
    }

    public IReadableData<EventIdData> EventIdData => _eventIdData;

    public Reactive.IObservable<TournamentData> TournamentData => _tournamentData;

    /// <summary>The schedule and prizes of the current event as last applied.</summary>
    public TournamentData CurrentTournamentData => _tournamentData.Value;

    public Reactive.IObservable<long> TopJackpotPrize => _topJackpotPrize;

    public Reactive.IObservable<long> TotalJackpotPrizes => _totalJackpotPrizes;

    public Reactive.IObservable<long> TotalRunnerUpPrizes => _totalRunnerUpPrizes;

    public Reactive.IObservable<IReadOnlyList<JackpotPrize>> JackpotPrizes => _jackpotPrizes;

    public Reactive.IObservable<IReadOnlyList<RunnerUpPrize>> RunnerUpPrizes => _runnerUpPrizes;

    public IReadableData<int> PlayerTickets => _playerTickets;

    public Reactive.IObservable<long> TotalTickets => _totalTickets;

    public Reactive.IObservable<long> TotalPlayers => _totalPlayers;

    public IReadableData<string> TimeRemaining => _timeRemaining;

    public Variable<bool> IsValid { get; } = new(false);

    /// <summary>Set by the draw's statistics section once it has animated its counters in this run of the app.</summary>
    public bool ShownAnimatedStats { get; set; }

    /// <summary>The last ticket count the player's entry delivered (0 without an entry): what a failed submission falls back to.</summary>
    public int ListenedPlayerTickets { get; private set; }

    public void SetupDatabaseReferences(OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _root = _database.DefaultDatabaseRootReference();
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        _eventIdReference = _root.Child("prizeDraws/" + config.gameId + "/0");
        DatabaseUtility.AddDbRefListener(_eventIdReference, EventIdValueChanged);

        // a sign-in as another player moves the ticket listener to that player's entry
        _userGroup.Terminate();
        _authControl.User.SignedInUserId
            .Subscribe(_ => FollowPlayerTickets())
            .AddTo(_userGroup);
    }

    public void EnableListeners(bool enable)
    {
        if (enable == _allowListeners)
        {
            return;
        }

        _allowListeners = enable;
        if (enable)
        {
            StartLiveListeners();
        }
        else
        {
            StopLiveListeners();
        }
    }

    public void RefreshPlayerTickets(int tickets) => _playerTickets.Value = tickets;

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _userGroup.Terminate();
        _tickerProvider.DestroyTicker(_ticker);
        DatabaseUtility.RemoveDbRefListener(_eventIdReference, EventIdValueChanged);
        DatabaseUtility.RemoveDbRefListener(_playerTicketsReference, PlayerTicketsValueChanged);
        StopLiveListeners();
    }

    private void EventIdValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        try
        {
            var data = args.Snapshot is { Exists: true } snapshot ? new EventIdData(new DataObject(snapshot.Value)) : new EventIdData();
            _eventIdData.Value = data;
            TLog.Info("EventId changed: " + data.EventId);
            HandleEvent(data.EventId).Forget();
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private async Task HandleEvent(string eventId)
    {
        var run = ++_run;
        StopLiveListeners();
        TournamentData data;
        try
        {
            data = eventId.Length == 0 ? new TournamentData() : await Tournament.TournamentData.CreateTournamentData(_bootConfig, _root!, eventId);
        }
        catch (Exception e)
        {
            if (run != _run)
            {
                return;
            }

            // no values of the previous event stay behind: the draw reads as not running until the next event id
            OrvaneAnalytics.LogException(e);
            ApplyEvent(eventId, new TournamentData(), valid: false);
            return;
        }

        if (run != _run)
        {
            return;
        }

        ApplyEvent(eventId, data, Tournament.TournamentData.IsValidEvent(data.StartDate, data.EndDate));
    }

    private void ApplyEvent(string eventId, TournamentData data, bool valid)
    {
        _eventId = eventId;
        var at = "events/" + eventId;
        _totalTicketsReference = valid ? _root!.Child(at + "/stats/scoreSum") : null;
        _totalPlayersReference = valid ? _root!.Child(at + "/stats/players") : null;
        _jackpotsReference = valid && _bootConfig.HasJackpots ? _root!.Child(at + "/draw/jackpots") : null;
        _runnersUpReference = valid && _bootConfig.HasJackpots ? _root!.Child(at + "/draw/runnersUp") : null;
        if (!valid)
        {
            _totalTickets.Value = 0;
            _totalPlayers.Value = 0;
            _topJackpotPrize.Value = 0;
            _totalJackpotPrizes.Value = 0;
            _jackpotPrizes.Value = [];
            _totalRunnerUpPrizes.Value = 0;
            _runnerUpPrizes.Value = [];
        }

        IsValid.Value = valid;
        FollowPlayerTickets();
        _tournamentData.Value = data;
        if (_allowListeners)
        {
            StartLiveListeners();
        }
    }

    private void FollowPlayerTickets()
    {
        DatabaseUtility.RemoveDbRefListener(_playerTicketsReference, PlayerTicketsValueChanged);
        var user = _authControl.User.UserData.Value;
        if (IsValid.Value && user.IsSignedIn && _root is not null && _eventId.Length > 0)
        {
            _playerTicketsReference = _root.Child("events/" + _eventId + "/entries/" + user.UserId + "/score");
            DatabaseUtility.AddDbRefListener(_playerTicketsReference, PlayerTicketsValueChanged);
        }
        else
        {
            _playerTicketsReference = null;
            ListenedPlayerTickets = 0;
            _playerTickets.Value = 0;
        }
    }

    private void StartLiveListeners()
    {
        DatabaseUtility.AddDbRefListener(_totalTicketsReference, TotalTicketsValueChanged);
        DatabaseUtility.AddDbRefListener(_totalPlayersReference, TotalPlayersValueChanged);
        if (_bootConfig.HasJackpots)
        {
            DatabaseUtility.AddDbRefListener(_jackpotsReference, JackpotsValueChanged);
            DatabaseUtility.AddDbRefListener(_runnersUpReference, RunnersUpValueChanged);
        }
    }

    private void StopLiveListeners()
    {
        DatabaseUtility.RemoveDbRefListener(_totalTicketsReference, TotalTicketsValueChanged);
        DatabaseUtility.RemoveDbRefListener(_totalPlayersReference, TotalPlayersValueChanged);
        DatabaseUtility.RemoveDbRefListener(_jackpotsReference, JackpotsValueChanged);
        DatabaseUtility.RemoveDbRefListener(_runnersUpReference, RunnersUpValueChanged);
    }

    private void PlayerTicketsValueChanged(object? sender, ValueChangedEventArgs args) => OnValue(args, snapshot =>
    {
        // a value of an entry we no longer follow (an older event or user) changes nothing
        if (_playerTicketsReference is null || snapshot?.Reference.Path != _playerTicketsReference.Path)
        {
            return;
        }

        ListenedPlayerTickets = snapshot is { Exists: true } ? checked((int)Convert.ToInt64(snapshot.Value, System.Globalization.CultureInfo.InvariantCulture)) : 0;
        _playerTickets.Value = ListenedPlayerTickets;
    });

    private void TotalTicketsValueChanged(object? sender, ValueChangedEventArgs args) => OnValue(args, snapshot =>
    {
        if (snapshot is { Exists: true })
        {
            _totalTickets.Value = Convert.ToInt64(snapshot.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    });

    private void TotalPlayersValueChanged(object? sender, ValueChangedEventArgs args) => OnValue(args, snapshot =>
    {
        if (snapshot is { Exists: true })
        {
            _totalPlayers.Value = Convert.ToInt64(snapshot.Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    });

    private void JackpotsValueChanged(object? sender, ValueChangedEventArgs args) => OnValue(args, snapshot =>
    {
        if (snapshot is not { Exists: true })
        {
            return;
        }

        // a stable order: equal amounts keep the database's order
        var lines = DataObject.CreateFromList(snapshot.Value).Select(d => new JackpotPrize(d)).OrderByDescending(p => p.Amount).ToList();
        _topJackpotPrize.Value = lines.Count > 0 ? lines[0].Amount : 0;
        _totalJackpotPrizes.Value = lines.Sum(p => p.Count * p.Amount);
        _jackpotPrizes.Value = lines;
    });

    private void RunnersUpValueChanged(object? sender, ValueChangedEventArgs args) => OnValue(args, snapshot =>
    {
        if (snapshot is not { Exists: true })
        {
            return;
        }

        var lines = DataObject.CreateFromList(snapshot.Value).Select(d => new RunnerUpPrize(d)).ToList();
        _totalRunnerUpPrizes.Value = lines.Sum(p => p.Count * p.Amount);
        _runnerUpPrizes.Value = lines;
    });

    private void OnValue(ValueChangedEventArgs args, Action<DataSnapshot?> read)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        try
        {
            read(args.Snapshot);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private void OnTick(DateTime tick)
    {
        if (!IsValid.Value)
        {
            return;
        }

        var data = _tournamentData.Value;
        if (data.HasEnded)
        {
            IsValid.Value = false;
            return;
        }

        // the same string while the text reads the same ("4h 12m" for a minute): no new one each second
        _timeRemaining.Value = TimeUtility.TimeSpanToString(data.EndDate - tick, _timeRemaining.Value);
    }

    private void ShowFailure(Exception e)
    {
        _fatalErrorController.ShowError(e.Message);
        OrvaneAnalytics.LogException(e);
    }
}
