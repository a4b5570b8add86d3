/*
 * Checks what the analytics layer hands to its backends: event names with ordered, typed
 * parameters, cash-out events forwarded to a host plugin, and error reports with their stack
 * traces. CapturedSinks collects everything and is disposed after each test. The event table
 * stores each log call as a delegate next to its expected result, and Describe turns the
 * parameters sent into text so that type and value are compared together. The last tests replace
 * the backends with ones that throw, and report from several threads at once.
 */
namespace Orvane.Tests.Analytics;

using System.Runtime.CompilerServices;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Analytics;
using Orvane.Tests.Core;

public sealed class AnalyticsTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();

    public void Dispose() => _sinks.Dispose();

    /// <summary>
    /// Each row holds a label, the call, the event name and the expected parameters. The delegate
    /// runs inside the test, not while the table is built, so its event lands in that test's sinks.
    /// Flags are expected as 1L or 0L, but sats_to_collect as a double, so 1500 reads 1500D. Game
    /// names are joined with commas, and an empty list gives an empty string.
    /// </summary>
    public static TheoryData<string, Action, string, object[]> Events => new()
    {
        {
            "sign in", () => AnalyticsManager.LogSignInAccount("google", true, false, AnalyticsManager.SignInLocation.SignInPanel, false, true),
            "sign_in_vantor_account",
            ["service=google", "new_player=1L", "has_supported_wallet=0L", "has_lightning_wallet=1L", "converted_anonymous=0L", "location_in_app=sign_in_panel"]
        },
        {
            "initialize without games", () => AnalyticsManager.LogOrvaneInitialize([], true, false, true, 1500),
            "orvane_initialize",
            ["game_names=", "has_supported_wallet=1L", "has_lightning_wallet=0L", "cloud_messaging=1L", "sats_to_collect=1500D"]
        },
        {
            "initialize with games", () => AnalyticsManager.LogOrvaneInitialize(["pellam", "other"], false, false, false, 0),
            "orvane_initialize",
            ["game_names=pellam,other", "has_supported_wallet=0L", "has_lightning_wallet=0L", "cloud_messaging=0L", "sats_to_collect=0D"]
        },
        { "screen", () => AnalyticsManager.LogScreenView("panel_home"), "screen_view_panel", ["screen_name=panel_home"] },
        { "ad tracking", () => AnalyticsManager.LogAdTracking(true), "ad_tracking", ["allow=1L"] },
        { "external link", () => AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.TermsConditions), "external_link", ["link_name=terms_conditions"] },
        {
            "cross promo popup", () => AnalyticsManager.LogCrossPromoPopup("pellam", "other", true, false),
            "cross_promo_pop_up",
            ["current_game=pellam", "cross_promo_game=other", "cross_promo_game_installed=1L", "allow=0L"]
        },
        {
            "push opt in", () => AnalyticsManager.LogCloudMessagingOptIn(true, AnalyticsManager.CloudMessagingLocation.AfterSignup),
            "cloud_messaging_opt_in",
            ["allow=1L", "location_in_app=after_signup"]
        },
        { "wallet download", () => AnalyticsManager.LogWalletDownload("pouch", "claim"), "wallet_download", ["wallet=pouch", "placement=claim"] },
        { "discord verify carries no code", AnalyticsManager.LogDiscordVerify, "discord_verify", [] },
        { "nostr", AnalyticsManager.LogEditNostrPublicKey, "edit_nostr_public_key", [] },
        { "delete", () => AnalyticsManager.LogDeleteAccount("anonymous"), "delete_account", ["service=anonymous"] },
        { "long value", () => OrvaneAnalytics.LogEvent("deliver_product", "count", 3), "deliver_product", ["count=3L"] },
        { "double value", () => OrvaneAnalytics.LogEvent("x", "amount", 2.5), "x", ["amount=2.5D"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Named_events_send_their_parameters_in_order_with_flags_as_integers(string _, Action log, string name, object[] parameters)
    {
        log();

        // Single also fails if the call sends a second event.
        var sent = Assert.Single(_sinks.Analytics.Events);
        Assert.Equal(name, sent.Name);
        // Compares sequences, so a changed parameter order fails too. The cast is needed because
        // the table column is object[] while Describe returns strings.
        Assert.Equal(parameters.Cast<string>(), sent.Parameters.Select(Describe));
    }

    /// <summary>
    /// Columns are the wallet id, the analytics events and the names the plugin receives. The
    /// wallet "pouch" has an event of its own ahead of the general one; "other" gets the general
    /// one alone.
    /// </summary>
    public static TheoryData<string, string[], string[]> Claims => new()
    {
        { "pouch", ["claim_sats_wallet_1", "claim_sats_any_wallet"], ["claim_sats_wallet_1", "claim_sats_any_wallet"] },
        { "other", ["claim_sats_any_wallet"], ["claim_sats_any_wallet"] },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_cash_out_sends_its_events_and_passes_them_to_the_host_plugin(string walletId, string[] events, string[] toPlugin)
    {
        var plugin = new RecordingPlugin();

        AnalyticsManager.LogClaimSats(walletId, plugin);
        // Without a plugin the same events must still reach analytics, hence the doubled list
        // below, while the plugin keeps only those of the first call.
        AnalyticsManager.LogClaimSats(walletId, eventsPlugin: null);

        Assert.Equal(events.Concat(events), _sinks.EventNames);
        Assert.Equal(toPlugin, plugin.Events);
    }

    [Fact]
    public void Assert_reports_only_a_false_state_with_the_callers_stack()
    {
        OrvaneAnalytics.Assert(true);
        Assert.Empty(_sinks.Analytics.Reports);

        OrvaneAnalytics.Assert(false);

        var report = Assert.Single(_sinks.Analytics.Reports);
        // Nothing was thrown, so the report carries NoThrowException as its type.
        Assert.Equal((typeof(NoThrowException).FullName, "Unexpected state"), (report.ExceptionType, report.Message));
        Assert.Contains(nameof(Assert_reports_only_a_false_state_with_the_callers_stack), report.StackTrace, StringComparison.Ordinal);
        // The helper's own frames must be cut from the trace, leaving the code that made the
        // failed check.
        Assert.DoesNotContain("OrvaneAnalytics", report.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Log_exception_records_type_message_and_stack_and_writes_the_full_text_at_error_level()
    {
        var thrown = Thrown();

        OrvaneAnalytics.LogException(thrown);
        // An exception that was never thrown has no stack trace of its own, so the report has to
        // take the caller's; that is why this test's name is expected in the second report.
        OrvaneAnalytics.LogException(new FormatException("never thrown"));

        var reports = _sinks.Analytics.Reports;
        Assert.Equal(("System.InvalidOperationException", "broken"), (reports[0].ExceptionType, reports[0].Message));
        Assert.Contains(nameof(Thrown), reports[0].StackTrace, StringComparison.Ordinal);
        Assert.Contains(nameof(Log_exception_records_type_message_and_stack_and_writes_the_full_text_at_error_level), reports[1].StackTrace, StringComparison.Ordinal);
        // The log line holds the exception's full ToString text, whereas the report keeps type,
        // message and stack apart.
        Assert.Equal("Error Log exception: " + thrown, _sinks.Log.Lines[0]);
    }

    [Fact]
    public void The_user_id_reaches_analytics_and_crash_reporting_and_a_failing_sink_never_reaches_the_caller()
    {
        OrvaneAnalytics.SetUserId("uid-1");
        OrvaneAnalytics.LogEvent("sign_in");
        Assert.Equal(("uid-1", "uid-1"), (_sinks.Analytics.AnalyticsUserId, _sinks.Analytics.CrashReportingUserId));
        Assert.Equal("uid-1", _sinks.Analytics.Events[0].UserId);

        // Swapped in only after the id has been checked on the capturing sinks. No assertion
        // follows: the test passes if neither call below lets the IOException out.
        _sinks.Context.Analytics = new FailingSink();
        _sinks.Context.CrashReporting = new FailingSink();
        OrvaneAnalytics.LogEvent("sign_in");
        OrvaneAnalytics.ReportUnexpectedState("Unexpected state");
    }

    [Fact]
    public async Task Unexpected_states_may_be_reported_from_other_threads()
    {
        // Eight reports run on pool threads, and the count must come out at exactly eight, so a
        // report lost to a race fails the test. WhenAll also rethrows an exception from any of
        // them.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => OrvaneAnalytics.ReportUnexpectedState("Unexpected state"), TestContext.Current.CancellationToken)));

        Assert.Equal(8, _sinks.Analytics.Reports.Count);
    }

    /// <summary>
    /// The suffix makes the type visible: a long 1 reads 1L, a double 1 reads 1D, and a string has
    /// none. Doubles use the invariant culture, or 2.5 would print as 2,5 on some machines.
    /// </summary>
    private static string Describe(AnalyticsParameter parameter) => parameter.Value switch
    {
        long l => $"{parameter.Name}={l}L",
        double d => FormattableString.Invariant($"{parameter.Name}={d}D"),
        var other => $"{parameter.Name}={other}",
    };

    /// <summary>
    /// The test looks for this method's name in the stack trace, so it must not be inlined away.
    /// Throwing and catching is what gives the exception a trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("broken");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Both LogSingularEvent overloads record the name alone, so a test cannot tell which was used
    /// or with what arguments.
    /// </summary>
    private sealed class RecordingPlugin : IOrvaneEventsPlugin
    {
        public List<string> Events { get; } = [];

        public void OnLoadingCompleted()
        {
        }

        public void LogSingularEvent(string eventName) => Events.Add(eventName);

        public void LogSingularEvent(string eventName, IReadOnlyDictionary<string, object> args) => Events.Add(eventName);
    }

    /// <summary>
    /// Implements both interfaces so that one type can fill both backend slots of the context.
    /// </summary>
    private sealed class FailingSink : IAnalyticsBackend, ICrashReporting
    {
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new IOException("offline");

        public void SetUserId(string userId) => throw new IOException("offline");

        public void SetUserProperty(string name, string value) => throw new IOException("offline");

        public void RecordNonFatal(string exceptionType, string message, string stackTrace) => throw new IOException("offline");
    }
}
