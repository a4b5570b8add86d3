/*
 * Runs the app's clock against a test server over HTTP, with both sides reading one fake time
 * source so that expected times can be stated exactly. Each test case gets its own server from
 * InitializeAsync, moves the server's clock through the admin endpoint, and then checks the app's
 * ServerClock, the public time answer or the server's own offset. The dependency test stands
 * apart: it only switches a local check and makes no request.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Backend;
using Orvane.Platform.Clock;
using Orvane.Platform.Dependencies;
using Orvane.Platform.Installations;
using Orvane.Platform.Messaging;
using Orvane.Server;
using Orvane.Testing.Server;
using Orvane.Testing.Recording;

namespace Orvane.Platform.Tests;

public sealed class ClockAndDependencyTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Stands still until a test advances it, so the time a request takes never shows in a
    /// comparison.
    /// </summary>
    private readonly FakeTimeProvider _time = new(Start);
    private TestServer _server = null!;
    private BackendHttp _http = null!;

    public async ValueTask InitializeAsync()
    {
        // the server and the app read the same fake base clock, so offsets are exact
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _time });
        _http = new BackendHttp(_server.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Sends the body as it is and returns the answer unchecked: callers that need the move to work
    /// call EnsureSuccessStatusCode, while the bad-input test reads the refusal.
    /// </summary>
    private async Task<HttpResponseMessage> MoveClockAsync(string body)
    {
        using var admin = _server.AdminClient();
        return await admin.PostAsync("admin/clock", new StringContent(body, Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
    }

    [Fact]
    public async Task The_app_clock_takes_the_servers_offset_and_follows_a_move_announced_on_the_channel()
    {
        (await MoveClockAsync("""{"offsetSeconds": 3600}""")).EnsureSuccessStatusCode();
        var clock = new ServerClock(_http, _time);

        await clock.SyncAsync(TestContext.Current.CancellationToken);
        Assert.Equal(Start.AddHours(1), clock.GetUtcNow());

        var channel = new DeviceChannel(_http, new HttpInstallations(_http, Path.Combine(_server.DataFolder, "app")));
        using var _ = channel;
        // Continuations run asynchronously so that the test does not resume inside the channel's
        // Connected callback. TrySetResult below also tolerates a second Connected event, where
        // SetResult would throw.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var moved = new Recorder<TimeSpan>();
        channel.Connected += () => connected.TrySetResult();
        clock.OffsetChanged += moved.Add;
        clock.Follow(channel);
        // Waits for the connection first, so that the move below is announced on an open channel.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        (await MoveClockAsync("""{"now": "2026-03-02T00:00:00Z"}""")).EnsureSuccessStatusCode();
        await moved.WaitForAsync(1);

        // The absolute time replaces the one-hour offset: from the base of 12:00 on 1 March,
        // midnight is twelve hours ahead.
        Assert.Equal(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero), clock.GetUtcNow());
        _time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(new DateTimeOffset(2026, 3, 2, 0, 5, 0, TimeSpan.Zero), clock.GetUtcNow());
        Assert.Equal(clock.GetUtcNow(), _server.Server.Clock.GetUtcNow());
    }

    [Fact]
    public async Task Advancing_the_clock_adds_to_the_offset_and_the_public_time_shows_it()
    {
        (await MoveClockAsync("""{"advanceSeconds": 86400}""")).EnsureSuccessStatusCode();
        (await MoveClockAsync("""{"advanceSeconds": 60}""")).EnsureSuccessStatusCode();

        var time = await _server.Http.GetFromJsonAsync<System.Text.Json.Nodes.JsonObject>("time", TestContext.Current.CancellationToken);

        Assert.Equal(Start.AddDays(1).AddMinutes(1).ToUnixTimeMilliseconds(), time!["unixMs"]!.GetValue<long>());
        // The two advances add up: 86,400 s + 60 s = 86,460 s, given here in milliseconds.
        Assert.Equal(86_460_000, time["offsetMs"]!.GetValue<long>());
    }

    /// <summary>
    /// The bodies are, in order: no move, two moves at once, a text offset, a number of seconds
    /// beyond what a TimeSpan holds, a time that does not parse, and a valid move with an unknown
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"offsetSeconds": 1, "advanceSeconds": 1}""")]
    [InlineData("""{"offsetSeconds": "soon"}""")]
    [InlineData("""{"offsetSeconds": 1e12}""")]
    [InlineData("""{"now": "tomorrow"}""")]
    [InlineData("""{"offsetSeconds": 1, "zone": "utc"}""")]
    public async Task A_bad_clock_move_is_refused_and_the_clock_stays(string body)
    {
        (await MoveClockAsync("""{"offsetSeconds": 10}""")).EnsureSuccessStatusCode();

        var answer = await MoveClockAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // Starting from ten seconds rather than zero shows that a refused move neither changes the
        // offset nor resets it.
        Assert.Equal(TimeSpan.FromSeconds(10), _server.Server.Clock.Offset);
    }

    [Fact]
    public async Task Moving_the_clock_needs_the_admin_token()
    {
        // The body is one that succeeds with the admin client, so the refusal comes from the
        // missing token and not from the input.
        var answer = await _server.Http.PostAsync("admin/clock", new StringContent("""{"offsetSeconds": 10}""", Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal(TimeSpan.Zero, _server.Server.Clock.Offset);
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    public async Task The_dependency_check_answers_available_unless_switched(DependencyStatus status)
    {
        var check = new LocalDependencyCheck();
        Assert.Equal(DependencyStatus.Available, await check.CheckAndFixDependenciesAsync());
        check.Status = status;
        Assert.Equal(status, await check.CheckAndFixDependenciesAsync());
    }
}
