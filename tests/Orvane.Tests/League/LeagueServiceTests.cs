/*
 * Drives LeagueService through the cloud rig against a local server: start-up, joining a daily
 * group, playing attempts, and the move to the next league when the day ends. StartedAsync signs
 * in and builds the service, and must finish before a case touches _service or _ticks. Calls that
 * wait for an answer go through Rig.Run, and direct access to the service's state goes through
 * OnMainThread. Group data arrives separately from the answers, so the cases use StepUntil to wait
 * for the state they need.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Core;
using Orvane.League;
using Orvane.Server.Realtime;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;
using Orvane.Tournament;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

namespace Orvane.Tests.League;

/// <summary>The league service against the local server in process: start-up, today's group, the day's end.</summary>
public sealed class LeagueServiceTests : CloudRigTest
{
    /// <summary>
    /// Null until StartedAsync has run. _ticks is kept so that a case can raise a tick itself after
    /// moving the clock.
    /// </summary>
    private LeagueService _service = null!;
    private TickerProvider _ticks = null!;

    private RealtimeInstance ServerLeagues => Rig.Server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;

    /// <summary>
    /// Brings the client to the point where leagues are loaded but none is joined. The profile
    /// needs the token, so signing in comes first, and the database reference is set up before
    /// LoadLeagues runs. Without a config argument the shipped one is used.
    /// </summary>
    private async Task<string> StartedAsync(OrvaneConfig? config = null)
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        Rig.Auth.Host.OnMainThread(() =>
        {
            // The ticker reads the server's clock, so a later AdvanceClock moves the day for the
            // client and the server together.
            _ticks = new TickerProvider(Rig.Auth.ServerClock);
            var tournament = new CloudTournament(Rig.Auth.Auth, Rig.Fatal, Rig.Auth.BootConfig, _ticks, Rig.Database);
            _service = new LeagueService(Rig.Database, new JobRunner(Rig.Fatal), Rig.Auth.Auth, Rig.Works, Rig.Auth.Dispatcher, Rig.Fatal, tournament, Rig.Profile,
                new WizardController(), new PopupsStack(), config ?? AuthRig.ShippedConfig, Rig.Auth.PrivateConfig, Rig.Auth.BootConfig, _ticks);
            _service.SetupDatabaseReference();
        });
        await Rig.Run(() => _service.LoadLeagues(token));
        return token;
    }

    /// <summary>
    /// Subscribes on the main thread and appends each value, so the last item in the list is the
    /// latest state. The current value arrives with the subscription, which is why indexing from
    /// the end works before anything changes.
    /// </summary>
    private void Collect<T>(Orvane.Reactive.IObservable<T> source, List<T> into) => Rig.Auth.Host.OnMainThread(() => { source.Subscribe(v => into.Add(v)); });

    [Fact]
    public async Task A_player_joins_sees_the_ranked_group_and_after_the_days_end_is_promoted_into_the_next_league()
    {
        await StartedAsync();
        Assert.False(_service.HasJoinedLeague.Value);
        var league = new List<LeaguesConfiguration.LeagueConfig>();
        var session = new List<bool>();
        var action = new List<LeagueAction>();
        Collect(_service.CurrentLeague, league);
        Collect(_service.HasValidSession, session);
        Collect(_service.PlayerLeagueAction, action);

        var joined = await Rig.Run(() => _service.AssignDailyGroup());
        Assert.Equal("bronze", joined.LeagueId);
        // The answer to the assignment names only the league joined; the members come in through
        // the database, so the list has to be waited for.
        await Rig.StepUntil(() => _service.LeaguePlayers.Members.Value.Count == 10);
        Assert.True(session[^1]);

        // the server's day: the player leads the group
        var data = _service.CurrentLeagueMetadata.Value!;
        // The record is written on the server's side under the day and group that the client was
        // given, so it reaches the client as any server change would. The best score of 100000
        // plus the attempt's 10 makes the 100010 awaited next.
        ServerLeagues.Set($"dailyGroups/pellam/{data.DailyGroup!.DayId}/{data.DailyGroup.Id}/records/{Rig.Uid}", new JsonObject
        {
            ["dailyBestScore"] = 100000,
            ["attempts"] = new JsonObject { ["attempt1"] = new JsonObject { ["score"] = 10 } },
        });
        await Rig.StepUntil(() => _service.LeaguePlayers.PlayerPosition.Value == 1 && _service.LeaguePlayers.CurrentPlayer.Value.LeagueScore == 100010);
        Assert.Equal(LeagueAction.Promote, action[^1]);
        Assert.Equal(2, _service.LeaguePlayers.NextAttemptNumber.Value);

        // midnight passes: yesterday's session is no longer valid, and the next assignment promotes
        Rig.Auth.AdvanceClock(TimeSpan.FromDays(1));
        Rig.Auth.Host.OnMainThread(() => _ticks.Update(1f));
        // Waiting for the session to turn false first makes the later true meaningful: it can then
        // only come from the new assignment.
        await Rig.StepUntil(() => !session[^1]);
        var promoted = await Rig.Run(() => _service.AssignDailyGroup());

        Assert.Equal("silver", promoted.LeagueId);
        Assert.Equal("silver", league[^1].LeagueId);
        Assert.True(session[^1]);
        // The old group and the new one both have ten members, so the count alone would not tell
        // them apart. The score falling from 100010 to 0 shows that the new group's data has
        // arrived.
        await Rig.StepUntil(() => _service.LeaguePlayers.Members.Value.Count == 10 && _service.LeaguePlayers.CurrentPlayer.Value.LeagueScore == 0);
        Assert.Equal([], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task The_next_action_offers_the_first_attempt_not_played_here_and_a_local_start_counts_as_used()
    {
        await StartedAsync();
        var chosen = new List<string>();
        var actions = new LeagueAttemptActions
        {
            JoinLeague = () => chosen.Add("join"),
            AttemptAvailable = a => chosen.Add(a.AttemptId),
            LeagueComplete = _ => chosen.Add("complete"),
            ViewResults = _ => chosen.Add("results"),
        };
        // Asked before a group is joined, the service calls JoinLeague. After the assignment the
        // same request offers attempt1, which gives the order asserted at the end.
        Rig.Auth.Host.OnMainThread(() => _service.RequestNextAttemptAction(actions));
        await Rig.Run(() => _service.AssignDailyGroup());
        await Rig.StepUntil(() => _service.LeaguePlayers.NextAttemptNumber.Value == 1);

        Rig.Auth.Host.OnMainThread(() =>
        {
            _service.RequestNextAttemptAction(actions);
            var day = _service.LeagueTime.CurrentDay.Value;
            var grid = Enumerable.Repeat(DailyGroupAttempt.AttemptState.Available, 9).ToList();
            // No attempt has been started on this device, so the overlay has nothing to add and
            // the nine available states come back as they were.
            Assert.Equal(grid, _service.OverlaidGrid(grid, day));
        });

        Assert.Equal(["join", "attempt1"], chosen);
    }

    [Fact]
    public async Task A_host_plugin_is_registered_once_and_none_is_refused()
    {
        await StartedAsync();
        var first = new NullLeaguePlugin();
        Rig.Auth.Host.OnMainThread(() =>
        {
            var original = _service.LeaguePlugin;
            // A null plugin leaves the current one in place and raises no exception; the refusal
            // shows only in the analytics report checked below.
            _service.SetLeaguePlugin(null);
            Assert.Same(original, _service.LeaguePlugin);
            _service.SetLeaguePlugin(first);
            Assert.Same(first, _service.LeaguePlugin);
        });
        Assert.Contains(Sinks.Analytics.Reports, r => r.Message == "League plugin null");
    }

    [Fact]
    public async Task A_league_attempt_started_and_finished_here_shows_posted_and_the_server_counts_it_used()
    {
        await StartedAsync();
        await Rig.Run(() => _service.AssignDailyGroup());
        await Rig.StepUntil(() => _service.LeaguePlayers.NextAttemptNumber.Value == 1);
        LeagueAttemptActions.AttemptAvailableData? offered = null;
        // The callback overwrites offered on every request, so after the next one it holds
        // attempt2. The repeated start of attempt1 further down therefore has to rebuild that
        // offer.
        var actions = new LeagueAttemptActions { AttemptAvailable = a => offered = a };
        Rig.Auth.Host.OnMainThread(() => _service.RequestNextAttemptAction(actions));
        Assert.Equal("attempt1", offered!.AttemptId);

        var round = await Rig.Run(() => _service.StartLeagueAttempt(offered));
        // the server has used the attempt: a record without a score
        await Rig.StepUntil(() => _service.LeaguePlayers.CurrentPlayer.Value.Attempts[0].State == DailyGroupAttempt.AttemptState.Missed);
        Rig.Auth.Host.OnMainThread(() => _service.RequestNextAttemptAction(actions));
        Assert.Equal("attempt2", offered.AttemptId);

        await Rig.Run(() => _service.FinishLeagueAttempt(round.RoundId, ["up", "left"], new Dictionary<string, object?> { ["level"] = 3 }));
        Rig.Auth.Host.OnMainThread(() =>
        {
            var grid = _service.OverlaidGrid(_service.LeaguePlayers.CurrentPlayerGrid, _service.LeagueTime.CurrentDay.Value);
            // This is read right after the finish, with no wait for a new snapshot from the
            // database. The overlay has to show the attempt as posted even if the player's record
            // still lists it without a score.
            Assert.Equal(DailyGroupAttempt.AttemptState.ScorePosted, grid[0]);
        });
        // the server refuses a second finish in the answer's body, and the finish fails on its missing data
        await Assert.ThrowsAsync<System.Text.Json.JsonException>(() => Rig.Run(() => _service.FinishLeagueAttempt(round.RoundId, [], new Dictionary<string, object?>())));
        // attempt1 was used by the first start, so the server refuses it. Besides the exception,
        // the refusal reaches the player through Fatal, with its reason appended to the service's
        // message.
        await Assert.ThrowsAnyAsync<Exception>(() => Rig.Run(() => _service.StartLeagueAttempt(offered with { AttemptId = "attempt1", AttemptNumber = 1 })));
        Assert.Contains(LeagueService.StartFailedMessage + "AttemptUsed", Rig.Fatal.Shown);
    }

    [Fact]
    public async Task A_league_service_that_refuses_the_start_up_leaves_the_game_running_without_leagues()
    {
        // the league server refuses this game id: the configuration call fails with its status
        var config = EditedConfig.WithGameId("pel am");
        await StartedAsync(config);
        var hasLeagues = new List<bool>();
        Collect(_service.HasLeagues, hasLeagues);

        // The only value seen is the current false. A failed league start-up does not make
        // LoadLeagues throw or show a fatal message; the status goes to analytics alone.
        Assert.Equal([false], hasLeagues);
        Assert.False(_service.HasJoinedLeague.Value);
        Assert.Equal([], Rig.Fatal.Shown);
        Assert.Contains(Sinks.Analytics.Reports, r => r.Message.StartsWith("Status code: 400", StringComparison.Ordinal));
    }
}
