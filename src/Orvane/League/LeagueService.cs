/*
 * Keeps the player's league state in observable values and sends league rounds to the server. New
 * metadata makes OnLeagueData attach a listener below the root reference, so
 * SetupDatabaseReference has to run before LoadLeagues or AssignDailyGroup. Snapshots then pass
 * through OnDailyGroupChanged into LeaguePlayers, whose ranked results feed the observable
 * properties. Starts and finishes of league attempts are also logged in memory, and OverlaidGrid
 * lays that log over the published states, which lets RequestNextAttemptAction choose a step
 * without waiting for the next snapshot.
 */
namespace Orvane.League;

using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Data;
using Orvane.Core.Requests;
using Orvane.League.Utility;
using Orvane.Platform.Realtime;
using Orvane.Profile;
using Orvane.Reactive;
using Orvane.Tournament;
using Orvane.UI.Arcade;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;
using Orvane.UI.Wizards.Leagues;
using static Orvane.League.DailyGroupAttempt;
using static Orvane.League.LeaguesConfiguration;

/// <summary>
/// The one object through which the system plays the daily leagues: the configuration and the
/// player's membership of today from the league server, the player's daily-group node followed
/// and ranked, the values the league screens show, the league plugin, and the league rounds.
/// </summary>
public sealed class LeagueService : IDisposable
{
    public const string AttemptsExceededMessage = RoundService.AttemptsExceededMessage;
    public const string StartFailedMessage = "Could not start a new league round: ";

    private readonly DatabaseUtility _database;
    private readonly JobRunner _jobRunner;
    private readonly AuthControl _authControl;
    private readonly RequestDispatcher _requestDispatcher;
    private readonly RoundRequests _rounds;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly CloudTournament _cloudTournament;
    private readonly CloudProfile _cloudProfile;
    private readonly WizardController _wizardController;
    private readonly PopupsStack _popupsStack;
    private readonly OrvaneConfig _config;
    private readonly OrvanePrivateConfig _privateConfig;
    private readonly GameBootupConfig _bootupConfig;
    /// <summary>
    /// Mirrors whether the metadata is non-null; a method that assigns the metadata must update
    /// this flag too, because nothing derives it.
    /// </summary>
    private readonly Variable<bool> _hasJoinedLeague = new(false);
    /// <summary>
    /// Starts with an empty configuration, not null, so that league lookups work before loading and
    /// after a failed load.
    /// </summary>
    private readonly Variable<LeaguesConfiguration> _configuration = new(new LeaguesConfiguration(new Dictionary<string, LeagueUtility.LeagueConfigData>()));
    private readonly Variable<LeagueMetadata?> _currentLeagueMetadata = new(null);
    /// <summary>
    /// Set when LoadLeagues fails and not reset afterwards, which is what keeps HasLeagues false
    /// for the rest of the run.
    /// </summary>
    private readonly Variable<bool> _leaguesUnavailable = new(false);
    /// <summary>
    /// Appended in the order things happen, and OverlaidGrid relies on that order: the finish of a
    /// round must come after its start to replace the state the start wrote. Events of earlier days
    /// stay in the list and are filtered out by day key.
    /// </summary>
    private readonly List<IAttemptEvent> _attemptEvents = [];
    private readonly SubscriptionGroup _subscriptions = new();
    /// <summary>
    /// The null plugin doubles as the "not set yet" marker that SetLeaguePlugin tests for.
    /// </summary>
    private ILeaguePlugin _leaguePlugin = new NullLeaguePlugin();
    private IDatabaseReference? _root;
    /// <summary>
    /// Remembers which node carries the listener, so that it can be detached when the group changes
    /// or the service is disposed.
    /// </summary>
    private IDatabaseReference? _dailyGroupReference;

    public LeagueService(DatabaseUtility database, JobRunner jobRunner, AuthControl authControl, WorksInProgress worksInProgress, RequestDispatcher requestDispatcher,
        IFatalErrorController fatalErrorController, CloudTournament cloudTournament, CloudProfile cloudProfile, WizardController wizardController, PopupsStack popupsStack,
        OrvaneConfig config, OrvanePrivateConfig privateConfig, GameBootupConfig bootupConfig, TickerProvider tickerProvider)
    {
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _rounds = new RoundRequests(new AuthorisedRequests(authControl.FetchBearerToken, requestDispatcher), worksInProgress);
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _wizardController = wizardController ?? throw new ArgumentNullException(nameof(wizardController));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _privateConfig = privateConfig ?? throw new ArgumentNullException(nameof(privateConfig));
        _bootupConfig = bootupConfig ?? throw new ArgumentNullException(nameof(bootupConfig));
        // The clock must exist before LeaguePlayers, whose constructor subscribes to its period
        // and countdown.
        LeagueTime = new LeagueTime(tickerProvider);
        LeaguePlayers = new LeaguePlayers(authControl, LeagueTime);
        // Subscribed last because the handler reads the configuration field assigned above. From
        // here on, whoever assigns the metadata also moves the database listener, with no separate
        // call.
        _subscriptions.Add(_currentLeagueMetadata.Subscribe(OnLeagueData));
    }

    public LeagueTime LeagueTime { get; }

    public LeaguePlayers LeaguePlayers { get; }

    public ILeaguePlugin LeaguePlugin => _leaguePlugin;

    public IReadableData<bool> HasJoinedLeague => _hasJoinedLeague;

    public IObservable<LeaguesConfiguration> CurrentConfiguration => _configuration;

    public IReadableData<LeagueMetadata?> CurrentLeagueMetadata => _currentLeagueMetadata;

    /// <summary>
    /// Recomputed when the day changes as well as when the metadata does, so a session turns
    /// invalid at the day rollover even though the server has sent nothing new.
    /// </summary>
    public IObservable<bool> HasValidSession =>
        _currentLeagueMetadata.CombineLatest(LeagueTime.CurrentDay).Map(p => HasCurrentValidSession(p.Item1, p.Item2));

    /// <summary>Whether leagues exist for this player; false for the rest of a run whose league start-up failed.</summary>
    public IObservable<bool> HasLeagues =>
        _cloudProfile.PlayerAbilities.CombineLatest(_leaguesUnavailable).Map(p =>
            _config.GameSupportsLeagues && !p.Item2 && (_bootupConfig.HasLeagues || p.Item1.AllowLeagues));

    /// <summary>
    /// Combines both sources because the league id comes from the membership and its settings from
    /// the configuration, and either may be replaced on its own.
    /// </summary>
    public IObservable<LeagueConfig> CurrentLeague =>
        _configuration.CombineLatest(_currentLeagueMetadata).Map(p => p.Item1.ConfigForId(p.Item2?.LeagueId));

    public IObservable<int> CurrentLeagueNumber =>
        _configuration.CombineLatest(_currentLeagueMetadata).Map(p => p.Item1.LeagueNumberForId(p.Item2?.LeagueId));

    public IObservable<IDailyGroupMember> CurrentPlayer => LeaguePlayers.CurrentPlayer;

    public IObservable<int> PlayerPosition => LeaguePlayers.PlayerPosition;

    public IObservable<List<AttemptState>> PlayerLeagueGrid => LeaguePlayers.CurrentPlayer.Map(p => p.Attempts.Select(a => a.State).ToList());

    /// <summary>
    /// The member count selects the transition and the player's position then selects the action
    /// within it, so a member joining the group can change the result while the position stays the
    /// same.
    /// </summary>
    public IObservable<LeagueTransition.LeagueAction> PlayerLeagueAction =>
        CurrentLeague.CombineLatest(LeaguePlayers.Members, LeaguePlayers.PlayerPosition).Map(p => LeaguePlayers.PlayerLeagueAction(p.Item2.Count, p.Item1, p.Item3));

    /// <summary>
    /// False in just one case: today's session is valid and no attempt is available. Without a
    /// valid session it is true even when no attempt number exists, since joining or viewing
    /// results is still open to the player.
    /// </summary>
    public IObservable<bool> CanTakeAction =>
        HasValidSession.CombineLatest(LeaguePlayers.NextAttemptNumber).Map(p => !(p.Item1 && p.Item2 is null));

    /// <summary>
    /// Missing metadata, a missing group and a missing day all give false. Day keys are compared
    /// ordinally, so both sides must use exactly the same text format.
    /// </summary>
    public static bool HasCurrentValidSession(LeagueMetadata? leagueMetadata, string currentDay) =>
        leagueMetadata?.DailyGroup?.DayId is { } day && string.Equals(day, currentDay, StringComparison.Ordinal);

    /// <summary>
    /// Until this has run, OnLeagueData finds no root and attaches no listener. Calling it later
    /// does not attach one by itself; the metadata has to be published again.
    /// </summary>
    public void SetupDatabaseReference() => _root = _database.EsportsDatabaseRootReference();

    public async Task LoadLeaguesConfiguration(string authToken)
    {
        if (!_config.GameSupportsLeagues)
            return;
        // The value is assigned after the await, so a failed request leaves the previous
        // configuration in place and the exception goes to the caller.
        var data = await LeagueUtility.RequestLeaguesConfiguration(authToken, _config, _privateConfig, _requestDispatcher, _authControl.FetchBearerToken);
        _configuration.Value = new LeaguesConfiguration(data);
    }

    public async Task RequestLeagueData(string authToken)
    {
        if (!_config.GameSupportsLeagues)
            return;
        // Assigning the metadata triggers OnLeagueData through the subscription made in the
        // constructor. Null is a normal result here and means the player has not joined.
        _currentLeagueMetadata.Value = await LeagueUtility.RequestLeagueData(authToken, _config, _privateConfig, _requestDispatcher, _authControl.FetchBearerToken);
        _hasJoinedLeague.Value = _currentLeagueMetadata.Value is not null;
    }

    /// <summary>
    /// The start-up's leagues stage: the configuration, then the league data. An outage of the
    /// league service does not stop the game: the failure is reported and the run goes on with
    /// no leagues.
    /// </summary>
    public async Task LoadLeagues(string authToken)
    {
        try
        {
            await LoadLeaguesConfiguration(authToken);
            await RequestLeagueData(authToken);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Leagues are unavailable: " + e.Message);
            OrvaneAnalytics.LogException(e);
            // Clears whatever was loaded before the failure: if the configuration arrived but the
            // league data request threw, the configuration is emptied again, so no half-loaded
            // state remains. The null metadata also makes OnLeagueData detach the group listener.
            _configuration.Value = new LeaguesConfiguration(new Dictionary<string, LeagueUtility.LeagueConfigData>());
            _currentLeagueMetadata.Value = null;
            _hasJoinedLeague.Value = false;
            _leaguesUnavailable.Value = true;
        }
    }

    /// <summary>Asks for today's group and returns the league the player was placed in (the default league without data).</summary>
    public async Task<LeagueConfig> AssignDailyGroup()
    {
        var token = await _authControl.FetchBearerToken(false);
        // Replaces the membership once the server has answered; if the request throws, the old
        // group and its listener stay as they were. The league lookup below needs the
        // configuration to have been loaded earlier.
        _currentLeagueMetadata.Value = await LeagueUtility.AssignDailyGroup(token, _config, _privateConfig, _requestDispatcher, _authControl.FetchBearerToken);
        _hasJoinedLeague.Value = _currentLeagueMetadata.Value is not null;
        return _configuration.Value.ConfigForId(_currentLeagueMetadata.Value?.LeagueId);
    }

    /// <summary>
    /// Opens the league tutorial: the leagues are unlocked, the list of leagues, the day's attempts,
    /// and league points with the join (or close) button. The wizard ignores it while another wizard shows.
    /// </summary>
    public void ShowTutorialWizard(ArcadeFactoryStack factoryStack)
    {
        ArgumentNullException.ThrowIfNull(factoryStack);
        var queue = _wizardController.WizardQueue;
        _wizardController.OpenWizard(
        [
            new UnlockedLeagueStartPageController(queue, this, 0f),
            new LeagueTablePageController(queue, this, _config, 0f),
            new LeagueAttemptsPageController(queue, this, 0f),
            new LeaguePointsPageController(_jobRunner, queue, this, _popupsStack, factoryStack, 0f),
        ]);
    }

    /// <summary>
    /// Opens the results of the player's last daily group, whose button asks for today's group and
    /// goes on to the league panel. The wizard ignores it while another wizard shows.
    /// </summary>
    public void ShowResultsWizard(ArcadeFactoryStack factoryStack)
    {
        ArgumentNullException.ThrowIfNull(factoryStack);
        var queue = _wizardController.WizardQueue;
        _wizardController.OpenWizard(
        [
            new LeagueResultsPageController(_jobRunner, queue, _authControl, _cloudProfile, factoryStack, this, 0f),
            new LeagueResultsFinishPageController(queue, factoryStack, 0f),
        ]);
    }

    public void SetLeaguePlugin(ILeaguePlugin? leaguePlugin)
    {
        if (leaguePlugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState("League plugin null");
            return;
        }

        // The first real plugin wins. A later one is reported and ignored, so screens that already
        // hold the first do not end up mixed with another.
        if (_leaguePlugin is not NullLeaguePlugin)
        {
            OrvaneAnalytics.ReportUnexpectedState("League plugin already set");
            return;
        }

        _leaguePlugin = leaguePlugin;
    }

    public void RequestStartFirstAttemptPopup(bool hasJustJoinedLeagues)
    {
        // Does nothing unless the player has joined, the group is today's and an attempt is
        // available. The number is the first attempt the published member data marks available, so
        // it can be higher than 1.
        if (!_hasJoinedLeague.Value || !HasCurrentValidSession(_currentLeagueMetadata.Value, LeagueTime.CurrentDay.Value)
            || LeaguePlayers.NextAttemptNumber.Value is not { } number)
            return;
        _leaguePlugin.RequestStartFirstAttempt(hasJustJoinedLeagues, AttemptData(number, LeaguePlayers.CurrentPlayerGrid));
    }

    public async Task<RoundService.StartRoundResponse> StartLeagueAttempt(LeagueAttemptActions.AttemptAvailableData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // The server learns which attempt the round belongs to from this context, whose id has
            // the form AttemptData builds, such as "attempt2".
            var answer = await StartRound(new JsonArray(new JsonObject { ["type"] = "dailyGroupAttempt", ["attemptId"] = data.AttemptId }));
            // Logged after the server has answered, so a refused start does not use up the attempt
            // in the overlaid grid. The round id stored here is what later ties the finish event
            // to this attempt and its day.
            _attemptEvents.Add(new StartAttemptEvent { RoundId = answer.RoundId, AttemptData = data });
            return answer;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player sees the error at once, and the rethrow lets the caller abandon the round
            // as well.
            _fatalErrorController.ShowError(e.Message);
            throw;
        }
    }

    public async Task<RoundService.StartRoundResponse> StartLeagueStandardRound()
    {
        try
        {
            // An empty context list ties the round to no attempt, and no event is logged, so the
            // player's grid is unaffected.
            return await StartRound([]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _fatalErrorController.ShowError(e.Message);
            throw;
        }
    }

    public Task FinishLeagueAttempt(string roundId, IReadOnlyList<string> moves, IReadOnlyDictionary<string, object?> analyticsData)
    {
        // Logged before the request is sent, so the grid can show the score as posted while the
        // answer is still pending. The timestamp is taken here because OverlaidGrid compares it
        // with the league's end.
        _attemptEvents.Add(new FinishAttemptEvent { RoundId = roundId, Timestamp = TimeUtility.TimeNow() });
        return FinishRound(roundId, moves, analyticsData);
    }

    public Task FinishStandardRound(string roundId, IReadOnlyList<string> moves, IReadOnlyDictionary<string, object?> analyticsData) =>
        FinishRound(roundId, moves, analyticsData);

    /// <summary>Calls at most one of the callbacks: join, the next attempt, the day complete, or the results of another day.</summary>
    public void RequestNextAttemptAction(LeagueAttemptActions leagueAttemptActions)
    {
        ArgumentNullException.ThrowIfNull(leagueAttemptActions);
        // Membership is checked first, since the checks below depend on league metadata that a
        // player who has not joined does not have.
        if (!_hasJoinedLeague.Value)
        {
            leagueAttemptActions.JoinLeague?.Invoke();
            return;
        }

        var league = _configuration.Value.ConfigForId(_currentLeagueMetadata.Value?.LeagueId);
        var day = LeagueTime.CurrentDay.Value;
        if (_currentLeagueMetadata.Value is not null && HasCurrentValidSession(_currentLeagueMetadata.Value, day))
        {
            var grid = OverlaidGrid(LeaguePlayers.CurrentPlayerGrid, day);
            // the next attempt comes from the overlaid grid, so an attempt just played here is not offered again
            var next = grid.FindIndex(s => s == AttemptState.Available);
            if (next < 0)
            {
                // The league ends with the third period, whichever period it is now.
                var leagueEnd = LeagueTime.PeriodDateTime(TimeUtility.TimeNow(), LeagueTime.Period.Third).End;
                leagueAttemptActions.LeagueComplete?.Invoke(new LeagueAttemptActions.LeagueCompleteData(leagueEnd, LeaguePlayers.CurrentPlayer.Value.MissedAttemptsCount, grid));
            }
            else
            {
                // The grid index is 0-based and attempt numbers are 1-based: with ScorePosted,
                // Missed, Available the index is 2 and attempt 3 is offered.
                leagueAttemptActions.AttemptAvailable?.Invoke(AttemptData(next + 1, grid));
            }

            return;
        }

        // Reached when the player has joined but the group belongs to another day, so its results
        // are what is left to show.
        leagueAttemptActions.ViewResults?.Invoke(new LeagueAttemptActions.ViewResultsData(league.DisplayId));
    }

    /// <summary>The player's attempt states with this device's attempt events of <paramref name="dayKey"/> laid over them.</summary>
    public List<AttemptState> OverlaidGrid(IReadOnlyList<AttemptState> grid, string dayKey)
    {
        ArgumentNullException.ThrowIfNull(grid);
        // Works on a copy, so the caller's grid is left unchanged.
        var overlaid = grid.ToList();
        foreach (var attemptEvent in _attemptEvents)
        {
            switch (attemptEvent)
            {
                case StartAttemptEvent start when start.AttemptData.CurrentDay == dayKey && InGrid(start.AttemptData.AttemptNumber, overlaid):
                    // A started attempt counts as missed until its finish is seen. With three
                    // available attempts, starting the first gives Missed, Available, Available,
                    // so the next one offered is attempt 2; finishing it in time turns the first
                    // entry into ScorePosted.
                    overlaid[start.AttemptData.AttemptNumber - 1] = AttemptState.Missed;
                    break;
                case FinishAttemptEvent finish:
                    // Finds the start by round id; it comes first in the list because it was
                    // logged earlier. If no start was logged, the search returns the finish event
                    // itself, the type test fails and the grid stays unchanged. A finish exactly
                    // at the league's end still counts, while a later one leaves the attempt
                    // Missed.
                    if (_attemptEvents.FirstOrDefault(e => e.RoundId == finish.RoundId) is StartAttemptEvent started
                        && started.AttemptData.CurrentDay == dayKey && InGrid(started.AttemptData.AttemptNumber, overlaid)
                        && finish.Timestamp <= started.AttemptData.LeagueEndDate)
                        overlaid[started.AttemptData.AttemptNumber - 1] = AttemptState.ScorePosted;
                    break;
            }
        }

        return overlaid;
    }

    /// <summary>
    /// Guards the index number - 1 used by the caller: in a grid of three, 0 and 4 are rejected.
    /// Numbers above 9 are rejected however long the grid is.
    /// </summary>
    private static bool InGrid(int number, List<AttemptState> grid) => number >= 1 && number <= Math.Min(9, grid.Count);

    private LeagueAttemptActions.AttemptAvailableData AttemptData(int number, IReadOnlyList<AttemptState> grid)
    {
        // One reading of the clock serves both end dates, so they cannot straddle a period change.
        // The round ends with the current period and the league with the third, which makes the
        // two dates equal during the third period.
        var now = TimeUtility.TimeNow();
        var period = LeagueTime.CurrentPeriod.Value;
        return new LeagueAttemptActions.AttemptAvailableData(
            _configuration.Value.ConfigForId(_currentLeagueMetadata.Value?.LeagueId).DisplayId,
            number,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "attempt{0}", number),
            period,
            grid,
            LeagueTime.PeriodDateTime(now, period).End,
            LeagueTime.PeriodDateTime(now, LeagueTime.Period.Third).End,
            LeagueTime.CurrentDay.Value);
    }

    /// <summary>
    /// The array becomes part of the request body, and a JSON node can have one parent only, so
    /// callers must pass a newly built array for each request.
    /// </summary>
    private Task<RoundService.StartRoundResponse> StartRound(JsonArray contexts) =>
        _rounds.StartAsync(_privateConfig.EsportsBaseUrl + "/user/start-round",
            new JsonObject { ["gameId"] = _config.GameId, ["platformId"] = _config.PlatformId, ["contexts"] = contexts }, StartFailedMessage);

    /// <summary>
    /// Shared by league attempts and standard rounds; the round id alone tells the server which
    /// round is being finished. The answer is passed on to refresh the player's ticket count.
    /// </summary>
    private async Task FinishRound(string roundId, IReadOnlyList<string> moves, IReadOnlyDictionary<string, object?> analyticsData)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var body = new JsonObject
        {
            ["gameId"] = _config.GameId,
            ["platformId"] = _config.PlatformId,
            ["roundId"] = roundId,
            ["moves"] = new JsonArray([.. moves.Select(m => (JsonNode?)m)]),
            ["analyticsData"] = JsonSerializer.SerializeToNode(analyticsData),
        };
        // an answer without data leaves the ticket count as it was
        _cloudTournament.RefreshPlayerTickets(await _rounds.FinishAsync(_privateConfig.EsportsBaseUrl + "/user/finish-round", body, "league round finish"));
    }

    private void OnLeagueData(LeagueMetadata? data)
    {
        if (!_config.GameSupportsLeagues)
            return;
        // Detaches before looking at the new data, so leaving the league or losing the group also
        // stops the updates, and two groups cannot both feed LeaguePlayers.
        DatabaseUtility.RemoveDbRefListener(_dailyGroupReference, OnDailyGroupChanged);
        if (data?.DailyGroup is not { DayId: { } day, Id: { } id } || _root is null)
            return;
        // The path is built from the game id, the day key and the group id, so a new day leads to
        // a different node even if the group id were repeated.
        _dailyGroupReference = _root.Child("dailyGroups/" + _config.GameId + "/" + day + "/" + id);
        DatabaseUtility.AddDbRefListener(_dailyGroupReference, OnDailyGroupChanged);
    }

    private void OnDailyGroupChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DatabaseErrorHandler.Handle(error, _fatalErrorController);
            return;
        }

        // A node that does not exist is skipped, which keeps the last known members instead of
        // emptying the list.
        if (args.Snapshot is not { Exists: true } snapshot)
            return;
        try
        {
            // A malformed snapshot throws before any member is published, so the previous ranking
            // stays on show; the catch below reports the error and keeps it from escaping into the
            // database callback.
            LeaguePlayers.RefreshMembers(new DataObject(snapshot.Value));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _fatalErrorController.ShowError(e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }

    public void Dispose()
    {
        // The listener goes first so that no snapshot reaches LeaguePlayers after its disposal,
        // and LeagueTime goes last because LeaguePlayers is subscribed to it. The services passed
        // to the constructor are left for their owner to dispose.
        DatabaseUtility.RemoveDbRefListener(_dailyGroupReference, OnDailyGroupChanged);
        _subscriptions.Terminate();
        LeaguePlayers.Dispose();
        LeagueTime.Dispose();
    }
}
