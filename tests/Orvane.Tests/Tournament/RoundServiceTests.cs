/*
 * Runs RoundService against a loopback HTTP server that replies with scripted bodies, to check how
 * starts, cooldowns and finishes treat odd answers. A test queues bodies with Answer, in the order
 * of the requests it expects, and then calls the service on the rig's main thread. WhileTimePasses
 * serves the start that meets a cooldown: it moves the fake clock while the host steps frames. The
 * service needs the signed-in rig and the server's address, so InitializeAsync prepares both
 * before building it.
 */
namespace Orvane.Tests.Tournament;

using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Testing.Http;
using Orvane.Tests.Auth;
using Orvane.Tests.Core;
using Orvane.Tournament;

public sealed class RoundServiceTests : DrawRigTest
{
    /// <summary>
    /// The request handler takes from this queue and may run on another thread than the test, hence
    /// the lock around each use.
    /// </summary>
    private readonly Queue<string> _answers = new();
    private readonly List<bool> _blockedDuringWait = [];
    private LoopbackHttpApp _mainApi = null!;
    private RoundService _rounds = null!;

    public override async ValueTask InitializeAsync()
    {
        await base.InitializeAsync();
        _mainApi = await LoopbackHttpApp.StartAsync((_, context) =>
        {
            string answer;
            // With no scripted body left the reply is an empty JSON object, so an extra request
            // still gets an answer.
            lock (_answers)
                answer = _answers.Count > 0 ? _answers.Dequeue() : "{}";
            return context.Response.WriteAsync(answer);
        });
        await Rig.SignInAnonymously();
        _rounds = Rig.OnMainThread(() => new RoundService(Rig.Control, Rig.Auth.Dispatcher, Rig.Works, AuthRig.ShippedConfig, Rig.Fatal, Rig.Tournament,
            new ServiceEndpoints(_mainApi.BaseAddress)));
    }

    public override async ValueTask DisposeAsync()
    {
        await _mainApi.DisposeAsync();
        await base.DisposeAsync();
    }

    private void Answer(params string[] answers)
    {
        lock (_answers)
        {
            foreach (var answer in answers)
                _answers.Enqueue(answer);
        }
    }

    private static string Cooldown(double seconds) => new JsonObject { ["msg"] = "Cooldown", ["data"] = new JsonObject { ["cooldownSeconds"] = seconds } }.ToJsonString();

    private const string Success = """{"msg":"Success","data":{"roundId":"r3","dealId":"d3","dealerUrl":"https://dealer.example/3","cooldownSeconds":0}}""";

    // the cooldown waits on the shared fake clock: move it on while the wait runs
    private async Task<T> WhileTimePasses<T>(Func<Task<T>> operation)
    {
        var task = Rig.Auth.Host.OnMainThread(operation);
        await Rig.StepUntil(() =>
        {
            // Time moves half a second per check while a work that blocks input is running, so a
            // wait of one second needs two such steps.
            if (!task.IsCompleted && Rig.Works.RunningWorks.Count(w => w.BlockInput) > 0)
            {
                Rig.Auth.ServerClock.Advance(TimeSpan.FromMilliseconds(500));
                _blockedDuringWait.Add(Rig.Works.BlockInput(TimeUtility.TimeNow()));
            }

            return task.IsCompleted;
        });
        return await task;
    }

    [Theory]
    [InlineData("""{"msg":"Busy","data":{}}""", "Could not start a new round: Busy")]
    [InlineData("""{"data":{}}""", "Could not start a new round: ")]
    [InlineData("not json", "Could not start a new round: ")]
    public async Task Any_other_answer_fails_the_start_and_the_game_type_form_shows_it(string answer, string message)
    {
        // Queued twice because the test makes two starts: one without a game type, whose failure
        // is thrown but not shown, and one with it, whose failure is shown as well.
        Answer(answer, answer);

        var plain = await Assert.ThrowsAsync<InvalidOperationException>(() => Rig.Run(() => _rounds.StartRound()));
        Assert.Empty(Rig.Fatal.Shown);
        var shown = await Assert.ThrowsAsync<InvalidOperationException>(() => Rig.Run(() => _rounds.StartRound("classic")));

        Assert.Equal((message, message), (plain.Message, shown.Message));
        Assert.Equal([message], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task A_cooldown_that_is_not_a_sensible_number_waits_nothing_and_leaves_no_work_behind()
    {
        // A cooldown of minus 40 seconds counts as zero, so the second request follows and takes
        // the Success body: two requests in all.
        Answer(Cooldown(-40), Success);

        var round = await WhileTimePasses(() => _rounds.StartRound());

        Assert.Equal(new RoundService.StartRoundResponse("r3", "d3", "https://dealer.example/3"), round);
        Assert.Equal(2, _mainApi.Received.Count);
        // Holds for an empty list too, which a start that waits for no time may leave.
        Assert.All(_blockedDuringWait, Assert.True);
        Assert.Empty(Rig.Works.RunningWorks);
        // NaN and positive infinity give 0, while a finite value such as 1e9 is cut to the upper
        // limit of 300.
        Assert.Equal(0f, RoundCooldown.Clamp(float.NaN));
        Assert.Equal((0f, 300f), (RoundCooldown.Clamp(float.PositiveInfinity), RoundCooldown.Clamp(1e9f)));
    }

    [Fact]
    public async Task A_finish_sets_the_servers_total_and_an_answer_without_data_changes_nothing()
    {
        // One body per finish: a total of 42, an answer with no data member, and one whose data is
        // null. The last two throw and must leave the 42 in place.
        Answer("""{"data":{"totalPlayerTickets":42}}""", """{"status":200}""", """{"status":409,"message":"The round is already finished","data":null}""");

        await Rig.Run(() => _rounds.FinishRound("r1", ["up", "left"]));
        Assert.Equal(42, Rig.OnMainThread(() => Rig.Tournament.PlayerTickets.Value));
        await Assert.ThrowsAsync<System.Text.Json.JsonException>(() => Rig.Run(() => _rounds.FinishRound("r1", [])));
        // the server's refusal, in the body of an HTTP 200
        await Assert.ThrowsAsync<System.Text.Json.JsonException>(() => Rig.Run(() => _rounds.FinishRound("r1", [])));

        Assert.Equal(42, Rig.OnMainThread(() => Rig.Tournament.PlayerTickets.Value));
        var body = JsonNode.Parse(_mainApi.Received[0].Body)!.AsObject();
        // Comparing sequences also fixes the order of the members in the request body.
        Assert.Equal(["gameId", "platformId", "roundId", "moves"], body.Select(p => p.Key));
        Assert.Equal("""["up","left"]""", body["moves"]!.ToJsonString());
        Assert.StartsWith("Bearer ", _mainApi.Received[0].Header("Authorization"), StringComparison.Ordinal);
    }
}
