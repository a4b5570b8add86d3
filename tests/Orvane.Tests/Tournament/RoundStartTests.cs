/*
 * Drives each kind of round start through the services against a local server and checks the
 * waits, the blocked input and the result. Build makes the services for a case, and
 * FirstAttemptAsync fetches the attempt that a league attempt needs. OtherDeviceStartsAsync then
 * sets the server's state, by setting off a cooldown or using up that attempt. WhileCooldownsPass
 * runs the start and moves the shared clock past each wait. At the end the logged waits, the
 * recorded input blocks and the failures shown are compared with what the case expects.
 */
namespace Orvane.Tests.Tournament;

using System.Net.Http.Headers;
using System.Net.Http.Json;
using Orvane.Core;
using Orvane.League;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tournament;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;

/// <summary>
/// Every round start (the draw's, a league attempt, a league standard round) against the local
/// server, whose cooldown since the player's last start is three seconds. The cooldowns come
/// from the same player starting rounds on another device meanwhile.
/// </summary>
public sealed class RoundStartTests : IAsyncLifetime
{
    private const int CooldownSeconds = 3;

    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    /// <summary>
    /// One entry per wait, taken when the clock has moved on but the start has not yet resumed.
    /// </summary>
    private readonly List<bool> _blockedDuringWaits = [];
    private CloudRig _rig = null!;
    private HttpClient _otherDevice = null!;
    /// <summary>
    /// Assigned in Build, so it is unset until a test has built its services; the tournament and
    /// the league service share it.
    /// </summary>
    private TickerProvider _ticks = null!;

    public enum Round
    {
        Draw,
        LeagueAttempt,
        LeagueStandard,
    }

    public enum Server
    {
        Success,
        CooldownThenSuccess,
        FiveCooldowns,
        UnknownAnswer,
    }

    /// <summary>
    /// Crosses the two enums, three rounds by four servers, into twelve cases. A value added to
    /// either enum is picked up here and then needs its own expectations in the test.
    /// </summary>
    public static TheoryData<Round, Server> Cases
    {
        get
        {
            var cases = new TheoryData<Round, Server>();
            foreach (var round in Enum.GetValues<Round>())
            {
                foreach (var server in Enum.GetValues<Server>())
                    cases.Add(round, server);
            }

            return cases;
        }
    }

    public async ValueTask InitializeAsync()
    {
        _rig = await CloudRig.StartAsync(serverSettings: new Dictionary<string, string?> { ["Rounds:CooldownSeconds"] = CooldownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // the cooldown waits on the clock the server counts it on
        _sinks.Context.Clock = _rig.Auth.ServerClock;
        await _rig.SignInAsync();
        _rig.AttachListeners();
        // The other device sends its requests with this player's own token, which is why its
        // starts count towards the same cooldown.
        var token = await _rig.Run(() => _rig.Auth.Auth.FetchBearerToken(false));
        await _rig.Run(() => _rig.Accounts.InitialiseProfile(token));
        _otherDevice = new HttpClient { BaseAddress = _rig.Server.BaseAddress };
        _otherDevice.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    public async ValueTask DisposeAsync()
    {
        _otherDevice.Dispose();
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_start_waits_out_each_cooldown_with_input_blocked_and_ends_in_the_round_or_the_failure_shown(Round round, Server server)
    {
        // a game the servers do not know: they refuse the start (an attempt already used is the league's own refusal)
        var config = server == Server.UnknownAnswer && round != Round.LeagueAttempt ? EditedConfig.WithGameId("pel am") : AuthRig.ShippedConfig;
        // The config has to be chosen before this call, as both services receive it in their
        // constructors.
        var (rounds, leagues) = Build(config);
        LeagueAttemptActions.AttemptAvailableData? attempt = null;
        if (round == Round.LeagueAttempt)
            attempt = await FirstAttemptAsync(leagues);
        // Using the attempt elsewhere first makes the league answer AttemptUsed. The expected
        // count of zero waits shows that this refusal comes without a cooldown, although a round
        // has just been started.
        if (server == Server.UnknownAnswer && attempt is not null)
            await OtherDeviceStartsAsync(attempt.AttemptId);
        // One start by the other device puts the player inside the three-second window, so the
        // first request of the start under test is told to wait.
        if (server is Server.CooldownThenSuccess or Server.FiveCooldowns)
            await OtherDeviceStartsAsync();

        Func<Task<RoundService.StartRoundResponse>> start = round switch
        {
            Round.Draw => () => rounds.StartRound("classic"),
            Round.LeagueAttempt => () => leagues.StartLeagueAttempt(attempt!),
            _ => () => leagues.StartLeagueStandardRound(),
        };
        // The task comes back finished but not awaited, so a failure can be examined below instead
        // of being thrown here.
        var started = await WhileCooldownsPass(start, otherDeviceStartsDuringWaits: server == Server.FiveCooldowns);

        // Matches the end of the logged line, so a wait of any length other than 3 is not counted
        // and the comparison below fails.
        var waits = _sinks.Log.Lines.Count(l => l.EndsWith("New round cooldown " + CooldownSeconds, StringComparison.Ordinal));
        Assert.Equal(server switch { Server.CooldownThenSuccess => 1, Server.FiveCooldowns => 5, _ => 0 }, waits);
        // Ties two records together: the waits that the service logged and those that the stepping
        // loop noticed through the running works.
        Assert.Equal(waits, _blockedDuringWaits.Count);
        Assert.All(_blockedDuringWaits, Assert.True);
        Assert.Empty(_rig.Works.RunningWorks);
        // The grid for the attempt's day with the service's local overlay applied. Index 0 is the
        // first attempt, the one that FirstAttemptAsync waited for.
        var attemptGrid = attempt is null ? null : _rig.Auth.Host.OnMainThread(() => leagues.OverlaidGrid(leagues.LeaguePlayers.CurrentPlayerGrid, attempt.CurrentDay));
        if (server is Server.Success or Server.CooldownThenSuccess)
        {
            Assert.False(started.IsFaulted, started.Exception?.InnerException?.Message);
            Assert.NotEqual("", (await started).RoundId);
            Assert.Empty(_rig.Fatal.Shown);
            // the attempt counts as used here at once
            if (attemptGrid is not null)
                Assert.Equal(DailyGroupAttempt.AttemptState.Missed, attemptGrid[0]);
            return;
        }

        var failure = await Assert.ThrowsAnyAsync<Exception>(() => started);
        Assert.Equal([failure.Message], _rig.Fatal.Shown);
        // Five waits ended without a round, so the attempt was not spent and must still show as
        // available.
        if (attemptGrid is not null && server == Server.FiveCooldowns)
            Assert.Equal(DailyGroupAttempt.AttemptState.Available, attemptGrid[0]);
        // The prefix depends on the service that reports the refusal: RoundService for the draw,
        // LeagueService for both league rounds.
        var failedMessage = round == Round.Draw ? RoundService.StartFailedMessage : LeagueService.StartFailedMessage;
        switch (server)
        {
            case Server.FiveCooldowns:
                Assert.Equal("Could not start a new round - number of attempts exceeded", failure.Message);
                break;
            case Server.UnknownAnswer when round == Round.LeagueAttempt:
                Assert.Equal(failedMessage + "AttemptUsed", failure.Message);
                break;
            default:
                // refused in the body, or (by a server that refuses it as bad input) with its HTTP status
                Assert.True(failure.Message.StartsWith(failedMessage, StringComparison.Ordinal) || failure.Message.StartsWith("Status code: 400 ", StringComparison.Ordinal), failure.Message);
                break;
        }
    }

    private (RoundService Rounds, LeagueService Leagues) Build(OrvaneConfig config) => _rig.Auth.Host.OnMainThread(() =>
    {
        _ticks = new TickerProvider(_rig.Auth.ServerClock);
        var tournament = new CloudTournament(_rig.Auth.Auth, _rig.Fatal, _rig.Auth.BootConfig, _ticks, _rig.Database);
        var rounds = new RoundService(_rig.Auth.Auth, _rig.Auth.Dispatcher, _rig.Works, config, _rig.Fatal, tournament, new ServiceEndpoints(_rig.Server.BaseAddress));
        var leagues = new LeagueService(_rig.Database, new JobRunner(_rig.Fatal), _rig.Auth.Auth, _rig.Works, _rig.Auth.Dispatcher, _rig.Fatal, tournament, _rig.Profile,
            new WizardController(), new PopupsStack(), config, _rig.Auth.PrivateConfig, _rig.Auth.BootConfig, _ticks);
        // The league service needs its database reference before a test loads leagues or asks for
        // a daily group.
        leagues.SetupDatabaseReference();
        return (rounds, leagues);
    });

    // in today's group, the attempt the league offers first
    private async Task<LeagueAttemptActions.AttemptAvailableData> FirstAttemptAsync(LeagueService leagues)
    {
        var token = await _rig.Run(() => _rig.Auth.Auth.FetchBearerToken(false));
        await _rig.Run(() => leagues.LoadLeagues(token));
        await _rig.Run(() => leagues.AssignDailyGroup());
        // The next attempt number may change some frames after the assignment returns, so frames
        // are stepped until the first attempt is next; asking sooner could offer none.
        await _rig.StepUntil(() => leagues.LeaguePlayers.NextAttemptNumber.Value == 1);
        LeagueAttemptActions.AttemptAvailableData? offered = null;
        // Relies on the callback running before this call returns. When no attempt is available,
        // offered stays null and the next line throws.
        _rig.Auth.Host.OnMainThread(() => leagues.RequestNextAttemptAction(new LeagueAttemptActions { AttemptAvailable = a => offered = a }));
        return offered ?? throw new InvalidOperationException("No attempt was offered");
    }

    // the same player's round on another device: the main API's, or the league's for an attempt
    private async Task OtherDeviceStartsAsync(string? attemptId = null)
    {
        var config = AuthRig.ShippedConfig;
        using var answer = attemptId is null
            ? await _otherDevice.PostAsJsonAsync("v0/user/round/start", new { gameId = config.GameId, platformId = config.PlatformId }, TestContext.Current.CancellationToken)
            : await _otherDevice.PostAsJsonAsync(new Uri(_rig.Auth.PrivateConfig.EsportsBaseUrl + "/user/start-round"),
                new { gameId = config.GameId, platformId = config.PlatformId, contexts = new[] { new { type = "dailyGroupAttempt", attemptId } } }, TestContext.Current.CancellationToken);
        // A refused start would leave the case without its cooldown or its used attempt, so the
        // test stops here rather than at a later, misleading assertion.
        Assert.Contains("\"Success\"", await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }

    // steps frames; each time the start waits out a cooldown, the shared clock moves on by it
    private async Task<Task<RoundService.StartRoundResponse>> WhileCooldownsPass(Func<Task<RoundService.StartRoundResponse>> start, bool otherDeviceStartsDuringWaits)
    {
        var task = _rig.Auth.Host.OnMainThread(start);
        // Ids of the waits already handled. A work stays listed until its start resumes, so
        // without this set one wait could be counted, and the clock advanced, several times.
        var seen = new HashSet<string>();
        while (true)
        {
            string? wait = null;
            // Also stores the id it finds in wait, which the code after StepUntil reads to mark
            // this wait as handled.
            bool Waiting() => (wait = _rig.Works.RunningWorks.Where(w => w.BlockInput && !seen.Contains(w.WorkId)).Select(w => w.WorkId).FirstOrDefault()) is not null;
            await _rig.StepUntil(() => task.IsCompleted || Waiting());
            if (task.IsCompleted)
                return task;
            seen.Add(wait!);
            // Moves on by the whole cooldown first, so that the other device's start below falls
            // outside the previous window, succeeds, and opens a new one of three seconds.
            _rig.Auth.AdvanceClock(TimeSpan.FromSeconds(CooldownSeconds));
            // the wait's work item stays until the start resumes
            _blockedDuringWaits.Add(_rig.Works.BlockInput(TimeUtility.TimeNow()));
            // before the waiting start resumes (in the next frame), so its next request meets a fresh cooldown
            if (otherDeviceStartsDuringWaits)
                await OtherDeviceStartsAsync();
        }
    }
}
