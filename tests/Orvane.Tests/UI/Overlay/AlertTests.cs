/*
 * Checks the two overlay alerts, for fatal errors and for a lost connection, from the controllers
 * behind them to the text and taps on the panels. Each test raises an error or lets a request
 * fail, steps the overlay's frames and then reads the panel. The request tests join a real
 * dispatcher and local server to the overlay's own handler and clock, so stepping frames also
 * drives the retries. Some controllers are built directly, without a view, where a failing reader,
 * a failing subscriber or disposal is the subject.
 */
namespace Orvane.Tests.UI.Overlay;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Testing.Server;
using Orvane.Tests.Core;
using Orvane.UI.Alerts;

/// <summary>The fatal-error and no-connection alerts on the overlay canvas.</summary>
public sealed class AlertTests : IDisposable
{
    /// <summary>
    /// Captures the log, so tests can check that a swallowed failure was still reported. It is made
    /// before the overlay and disposed after it.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    /// <summary>
    /// Not read-only, because a test that needs another name or user id disposes this overlay and
    /// puts a new one in its place; Dispose then releases whichever is current.
    /// </summary>
    private OverlayHarness _overlay = new(playerName: "abc", userId: "user-1");

    public void Dispose()
    {
        _overlay.Dispose();
        _sinks.Dispose();
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Looked up through _overlay on each use, so it stays right after a test has replaced the
    /// overlay.
    /// </summary>
    private FatalErrorPanel FatalPanel => _overlay.Canvas!.FatalErrorPanel!;

    private NoConnectionPanel NoConnectionPanel => _overlay.Canvas!.NoConnectionPanel!;

    /// <summary>
    /// An empty name falls back to the user id. With neither available the expected value is null,
    /// which the test turns into the localized generic word.
    /// </summary>
    [Theory]
    [InlineData("abc", "user-1", "abc")]
    [InlineData("", "user-1", "user-1")]
    [InlineData(null, "", null)]
    public void The_fatal_error_names_the_player_by_public_name_then_user_id_then_the_generic_word(string? name, string? userId, string? shown)
    {
        _overlay.Dispose();
        _overlay = new OverlayHarness(playerName: name, userId: userId);
        // Checked before the error, so the visible panel below is known to come from ShowError.
        Assert.False(FatalPanel.GameObject.ActiveInHierarchy);

        _overlay.FatalError.ShowError("x");
        _overlay.Step();

        var expected = Text("fatal_error_popup.subtitle").Replace("{{playerName}}", shown ?? Text("home_panel.player"), StringComparison.Ordinal);
        Assert.True(FatalPanel.GameObject.ActiveInHierarchy);
        Assert.Equal(expected, FatalPanel.SubtitleText!.Text);
        Assert.Equal("x", FatalPanel.ErrorMessageText!.Text);
        Assert.True(_overlay.Shows(Text("fatal_error_popup.title")));
    }

    [Fact]
    public void A_second_error_replaces_the_text_without_opening_again_from_zero_and_the_alert_stays()
    {
        _overlay.FatalError.ShowError("first");
        // Past the end of the opening animation: full scale here is the baseline for the check
        // after the second error.
        _overlay.StepSeconds(0.6f);
        Assert.Equal(1f, FatalPanel.PanelTransform!.LocalScale.X, 3);

        _overlay.FatalError.ShowError("second");
        _overlay.Step();

        // Read just one frame later, when a restarted opening animation would still be well below
        // full scale.
        Assert.Equal(1f, FatalPanel.PanelTransform.LocalScale.X, 3);
        Assert.Equal("second", FatalPanel.ErrorMessageText!.Text);
        // The alert has no time limit: five more seconds must not close it.
        _overlay.StepSeconds(5f);
        Assert.True(FatalPanel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_name_reader_that_fails_still_shows_the_alert_with_the_user_id()
    {
        _overlay.Dispose();
        _overlay = new OverlayHarness(userId: "user-2");
        // Built directly so that the name reader can throw. The user-id reader still works, and
        // its value has to end up in the subtitle.
        var fatal = new FatalErrorController(() => throw new InvalidOperationException("profile not loaded"), () => "user-2");

        fatal.ShowError("boom");

        Assert.True(fatal.IsAlertOpen());
        string? subtitle = null;
        // Subscribing after the error is enough, since the current subtitle is delivered at once.
        fatal.Subtitle.Subscribe(s => subtitle = s);
        Assert.Contains("user-2", subtitle, StringComparison.Ordinal);
        Assert.Contains("Error Could not read the player's name: profile not loaded", _sinks.Log.Lines);

        // nor does a view that fails on the text keep it from opening
        var failing = new FatalErrorController(() => "abc", () => "");
        // Lets the empty initial text pass, because it arrives during Subscribe itself; the
        // exception must come from within ShowError, where the controller has to catch and log it.
        failing.ErrorMessage.Subscribe(text =>
        {
            if (text.Length > 0)
                throw new InvalidOperationException("label gone");
        });
        failing.ShowError("boom");
        Assert.True(failing.IsAlertOpen());
        Assert.Contains("Error Could not fill the error alert: label gone", _sinks.Log.Lines);
    }

    [Fact]
    public void Close_game_quits_the_app_and_the_alert_catches_every_other_tap()
    {
        _overlay.FatalError.ShowError("x");
        _overlay.StepSeconds(0.6f);

        // The corner lies outside the alert's buttons, so a tap there would reach the game if the
        // alert did not cover the whole screen.
        _overlay.TapScreenCorner();
        Assert.Equal(0, _overlay.GameTaps);
        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled(Text("fatal_error_popup.close_app")));

        Assert.True(_overlay.Host.Runtime.Application.IsQuitting);
    }

    [Fact]
    public void The_community_button_opens_the_discord_invitation_in_the_browser()
    {
        var app = _overlay.Host.Runtime.Application;
        var settings = new SupportSettings();
        // The button finds the browser through this ambient context, so it must be filled before
        // the tap. OpenUrl leads to the headless app, whose Browser lists what was opened.
        var context = TestAmbient.Own();
        (context.SetClipboardText, context.OpenUrl, context.AppVersion, context.SupportSettings) = (app.Clipboard.SetText, app.OpenUrl, "1.0", settings);

        _overlay.FatalError.ShowError("x");
        _overlay.StepSeconds(0.6f);

        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled(Text("fatal_error_popup.join_discord")));

        Assert.Equal([new Uri(settings.DiscordInviteUrl)], _overlay.Host.Browser.Opened);
        Assert.True(FatalPanel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public async Task A_failing_job_shows_its_message_and_a_refused_request_names_no_query_or_token()
    {
        await using var server = await TestServer.StartAsync();
        using var dispatcher = new RequestDispatcher(_overlay.NoConnectionHandler, _overlay.Works, time: _overlay.Time);
        var runner = new JobRunner(_overlay.FatalError);
        // The path does not exist on the server, which gives the 404, while the query carries
        // values that must not reach the screen. The expected message keeps the method, the status
        // and the path only.
        var url = new Uri(server.BaseAddress, "v0/nothing-here?token=secret-token&lnurl=lnurl1dp68gurn").ToString();

        _overlay.Host.OnMainThread(() => runner.Run("rename_vantor_id", () => dispatcher.Execute(new RequestDispatcher.Request("GET", url))));
        await _overlay.StepUntilAsync(() => FatalPanel.GameObject.ActiveInHierarchy, TimeSpan.FromSeconds(20));

        var shown = FatalPanel.ErrorMessageText!.Text;
        Assert.Equal("Status code: 404 (GET /v0/nothing-here)", shown);
        Assert.DoesNotContain("secret", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("lnurl", shown, StringComparison.Ordinal);
        // A failed job must also free the runner, or it would still count as busy after the alert.
        Assert.False(runner.IsBusy);
    }

    [Fact]
    public async Task Retry_resumes_the_parked_requests_against_the_local_server_and_the_alert_returns_while_it_is_still_away()
    {
        await using var server = await TestServer.StartAsync();
        using var attempts = new CountingHandler();
        using var dispatcher = new RequestDispatcher(_overlay.NoConnectionHandler, _overlay.Works, attempts, time: _overlay.Time);
        // The address is taken while the server runs and stays the same afterwards, so the parked
        // requests can succeed only if the restarted server answers there again.
        var url = new Uri(server.BaseAddress, "time").ToString();
        await server.Server.StopAsync();
        var limit = TimeSpan.FromSeconds(30);

        var requests = _overlay.Host.OnMainThread(() => new[]
        {
            dispatcher.Execute(new RequestDispatcher.Request("GET", url)),
            dispatcher.Execute(new RequestDispatcher.Request("GET", url)),
        });
        // each request parks after its first attempt and three automatic retries
        await _overlay.StepUntilAsync(() => attempts.Count == 8 && NoConnectionPanel.GameObject.ActiveInHierarchy, limit);
        // Two requests with four attempts each make the 8 awaited above. The 0.6 s lets the alert
        // finish opening before its button is tapped.
        _overlay.StepSeconds(0.6f);
        Assert.True(_overlay.Shows(Text("no_connection_popup.description")));
        Assert.All(requests, r => Assert.False(r.IsCompleted));

        // Retry while the server is still away: the alert goes, each request tries once more and parks again
        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled(Text("no_connection_popup.retry")));
        // Waits for the alert to go first; otherwise the next wait could take the alert still
        // closing for the one that returns. One more attempt per request then brings the count
        // from 8 to 10.
        await _overlay.StepUntilAsync(() => !NoConnectionPanel.GameObject.ActiveInHierarchy, limit);
        await _overlay.StepUntilAsync(() => attempts.Count == 10 && NoConnectionPanel.GameObject.ActiveInHierarchy, limit);
        _overlay.StepSeconds(0.6f);
        Assert.All(requests, r => Assert.False(r.IsCompleted));

        await server.RestartAsync();
        _overlay.Host.Tap(_overlay.Host.FindButtonLabelled(Text("no_connection_popup.retry")));
        await _overlay.StepUntilAsync(() => requests.All(r => r.IsCompleted), limit);

        // Reading Result cannot block here, since the wait above ended only when both tasks had
        // completed.
        Assert.All(requests, r => Assert.Equal(200, r.Result.ResponseCode));
        Assert.False(_overlay.NoConnectionHandler.HasPendingRequests);
        // Covers the closing animation; the requests finish before the panel is off the screen.
        _overlay.StepSeconds(0.35f);
        Assert.False(NoConnectionPanel.GameObject.ActiveInHierarchy);
    }

    /// <summary>The real HTTP stack, counting the attempts that have ended.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Written by whichever thread ends a request and read by the test's polling, hence the
        /// interlocked increment and the volatile read.
        /// </summary>
        private int _count;

        public int Count => Volatile.Read(ref _count);

        /// <summary>
        /// The finally block counts failed attempts as well as answered ones. Awaiting inside the
        /// try matters: returning the task directly would count the attempt when it starts, not
        /// when it ends.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                return await base.SendAsync(request, cancellationToken);
            }
            finally
            {
                Interlocked.Increment(ref _count);
            }
        }
    }

    [Fact]
    public async Task Requests_already_parked_when_the_alert_is_made_open_it_at_once_and_a_disposed_alert_stops_following()
    {
        var time = new FakeTimeProvider();
        var handler = new NoConnectionHandler(time);
        var parked = handler.Execute(() => Task.FromException<int>(new NetworkException("No connection")));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Two clocks run here: each pass moves the fake one by a second to get through the
        // handler's retry delays, and the short real delay lets continuations run. The real limit
        // of ten seconds stops the loop if the request never parks, and the assertion below then
        // fails.
        while (!handler.HasPendingRequests && !cancel.IsCancellationRequested)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }
        Assert.True(handler.HasPendingRequests);

        // Made only after the request has parked, so it cannot rely on being told of a change; it
        // has to look at the handler's present state.
        var alert = new NoConnectionController(handler);
        Assert.True(alert.IsAlertOpen());

        alert.Dispose();
        alert.Update(1f); // fully open
        // A live alert would follow this retry and close. The disposed one keeps its state through
        // the next Update, which shows that it no longer listens. The parked task stays unfinished
        // because its operation fails on each attempt.
        handler.RetryPendingRequests();
        alert.Update(1f);
        Assert.True(alert.IsAlertOpen());
        Assert.False(parked.IsCompleted);
    }
}
