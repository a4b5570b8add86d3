/*
 * Drives the analytics and crash-report client against a real test server and checks what arrived
 * by reading the server's own log. A fresh server and client are set up around each test by the
 * async lifetime methods. Logging calls return without a result, so a test first logs, then awaits
 * the flush helper, and after that reads the log; reading earlier would race with the sending. The
 * last two tests also cover the HTTP side: how batches are refused, who may read the log, and when
 * an entry counts as anonymous.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Analytics;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Server.Analytics;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests;

public sealed class AnalyticsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, hence the null-forgiving initialisers on
    /// these four fields.
    /// </summary>
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    private HttpAnalytics _analytics = null!;
    private HttpInstallations _installations = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        // The "app" folder lies inside the server's data folder, and the bearer test gives the
        // same path to its auth client.
        _installations = new HttpInstallations(_http, Path.Combine(_server.DataFolder, "app"));
        _analytics = new HttpAnalytics(_http, _installations);
    }

    public async ValueTask DisposeAsync()
    {
        // The analytics client goes first because it sends through _http, and the server goes last
        // so that it is still there while its clients shut down.
        await _analytics.DisposeAsync();
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Looked up in the running server's own container, so assertions see what the server stored
    /// rather than what the client believes it sent.
    /// </summary>
    private AnalyticsLog Log => _server.Server.Services.GetRequiredService<AnalyticsLog>();

    /// <summary>
    /// Waits at most ten seconds, so a flush that hangs fails the test with a timeout instead of
    /// stalling the run.
    /// </summary>
    private static async Task FlushAsync(HttpAnalytics analytics) =>
        await analytics.FlushAsync().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

    [Fact]
    public async Task Events_keep_their_parameters_in_order_with_their_kinds_and_the_user_id_set_before_them()
    {
        IAnalyticsBackend analytics = _analytics;
        analytics.LogEvent("check_dependencies", []);
        // The ID is set between two events that leave in the same flush. The first must still
        // arrive without a user, which shows that the ID is taken when an entry is logged and not
        // when it is sent.
        analytics.SetUserId("uid-1");
        analytics.LogEvent("orvane_initialize",
        [
            new AnalyticsParameter("game_names", ""),
            new AnalyticsParameter("has_supported_wallet", 1L),
            new AnalyticsParameter("sats_to_collect", 2100.0),
        ]);

        await FlushAsync(_analytics);

        var events = Log.Read(AnalyticsLog.EventKind);
        Assert.Equal(["check_dependencies", "orvane_initialize"], events.Select(e => e.Name));
        Assert.Null(events[0].UserId);
        Assert.Equal("uid-1", events[1].UserId);
        Assert.Equal(await _installations.GetIdAsync(), events[1].InstallationId);
        // Each parameter carries its name and one field named after its kind. The double 2100.0 is
        // written as 2100 in JSON, so the field name "double" is what keeps it apart from an
        // integer.
        Assert.Equal("""[{"name":"game_names","string":""},{"name":"has_supported_wallet","integer":1},{"name":"sats_to_collect","double":2100}]""",
            events[1].Parameters!.ToJsonString());
    }

    [Fact]
    public async Task Non_fatal_reports_carry_type_message_and_stack_trace()
    {
        ICrashReporting crashes = _analytics;
        crashes.SetUserId("uid-2");
        crashes.RecordNonFatal("Orvane.Core.NoThrowException", "Unexpected state", "   at Caller.Method()\n   at Other.Method()");

        await FlushAsync(_analytics);

        var report = Assert.Single(Log.Read(AnalyticsLog.CrashKind));
        Assert.Equal("Orvane.Core.NoThrowException", report.ExceptionType);
        Assert.Equal("Unexpected state", report.Message);
        Assert.Equal("   at Caller.Method()\n   at Other.Method()", report.StackTrace);
        Assert.Equal("uid-2", report.UserId);
    }

    [Fact]
    public async Task Entries_logged_without_network_are_sent_once_it_is_back_and_a_malformed_one_does_not_block_the_rest()
    {
        // Switched on before anything is logged, and it stays on until Clear, so all three entries
        // have to wait in the client.
        _analytics.Failures.Fail(BackendErrorKind.Network);
        _analytics.LogEvent("first", []);
        // The spaces and the exclamation mark make this name invalid. It sits between two good
        // entries to show that the one behind it still gets through.
        _analytics.LogEvent("not a valid name!", []);
        _analytics.LogEvent("second", [new AnalyticsParameter("allow", 1L)]);

        _analytics.Failures.Clear();
        await FlushAsync(_analytics);

        Assert.Equal(["first", "second"], Log.Read(AnalyticsLog.EventKind).Select(e => e.Name));
    }

    [Fact]
    public async Task The_admin_reads_the_log_over_http_and_bad_batches_are_refused_whole()
    {
        _analytics.LogEvent("screen_view_panel", [new AnalyticsParameter("screen_name", "panel_home")]);
        await FlushAsync(_analytics);
        // The first entry is valid; the second gives one parameter both a string and an integer
        // value. Refusing the batch whole means that "ok" must not be stored either.
        var bad = """{"entries": [{"kind": "event", "name": "ok"}, {"kind": "event", "name": "x", "parameters": [{"name": "p", "string": "a", "integer": 1}]}]}""";

        var refused = await _server.Http.PostAsync("analytics/batch", new StringContent(bad, System.Text.Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
        using var admin = _server.AdminClient();
        var read = await TestServer.ReadJsonAsync(await admin.GetAsync("admin/analytics?kind=event", TestContext.Current.CancellationToken));

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.StatusCode);
        // Finding a single entry proves that neither half of the bad batch was kept, since "ok"
        // would have shown up here as a second event.
        var entry = Assert.Single(read!["entries"]!.AsArray());
        Assert.Equal("screen_view_panel", entry!["name"]!.GetValue<string>());
        // The same path without the admin client's credentials is answered with 401.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await _server.Http.GetAsync("admin/analytics", TestContext.Current.CancellationToken)).StatusCode);
    }

    [Fact]
    public async Task Entries_of_the_signed_in_user_go_with_the_bearer_and_entries_under_another_claimed_id_stay_anonymous()
    {
        var auth = new Orvane.Platform.Auth.HttpAuthBackend(_http, Path.Combine(_server.DataFolder, "app"));
        var user = await auth.SignInAnonymouslyAsync();
        // A client of its own, because the shared one was built without an auth backend and so has
        // no bearer to send.
        await using var analytics = new HttpAnalytics(_http, _installations, auth: auth);
        IAnalyticsBackend events = analytics;
        events.LogEvent("before_sign_in", []);
        events.SetUserId("someone-else");
        events.LogEvent("claimed", []);
        events.SetUserId(user.Uid);
        events.LogEvent("own", []);

        await FlushAsync(analytics);

        // The third value is the anonymous flag. The user is signed in throughout, yet the flag is
        // false just for the entry whose claimed ID equals the signed-in UID; no ID, or
        // "someone-else", leaves the entry anonymous.
        Assert.Equal([("before_sign_in", null, true), ("claimed", "someone-else", true), ("own", user.Uid, false)],
            Log.Read(AnalyticsLog.EventKind).Select(e => (e.Name, e.UserId, e.Anonymous)));
    }
}
