/*
 * Runs two full rigs at the same time and checks that nothing done in one shows up in the other.
 * Run sets up an ambient context, starts a rig with a server of its own, performs one fixed series
 * of actions and returns what it observed as a Seen. A shared barrier makes the two runs overlap.
 * The test then checks each Seen for its own traces and, in the log lines, for the absence of the
 * other's name.
 */
namespace Orvane.Tests.Entry;

using Engine;
using Microsoft.Extensions.Time.Testing;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Analytics;
using Orvane.Tests.Core;
using Orvane.UI;

/// <summary>Two entry objects in this one process, each on a thread of its own with its own ambient context.</summary>
public sealed class SideBySideHostsTests
{
    /// <summary>
    /// Bounds each barrier wait: if one host fails before reaching it, the other fails its
    /// assertion after 30 seconds instead of blocking forever.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Two_hosts_side_by_side_keep_their_logs_analytics_clocks_and_events_apart()
    {
        using var together = new Barrier(2);
        var hosts = await Task.WhenAll(
            Run("left", new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero), together),
            Run("right", new DateTimeOffset(2031, 7, 4, 18, 30, 0, TimeSpan.Zero), together));

        foreach (var (host, other) in new[] { (hosts[0], hosts[1]), (hosts[1], hosts[0]) })
        {
            // each sees its own clock through the façade, and its own lines, reports and back presses only
            Assert.Equal(host.Start.UtcDateTime.AddMinutes(5), host.Now);
            Assert.Contains("Info host " + host.Name + " at " + host.Now.ToString("O"), host.Log.Lines);
            Assert.DoesNotContain(host.Log.Lines, l => l.Contains(other.Name, StringComparison.Ordinal));
            var report = Assert.Single(host.Analytics.Reports);
            Assert.Equal(OrvaneAnalytics.UnexpectedState, report.Message);
            Assert.Equal(["host_" + host.Name], host.Analytics.Events.Select(e => e.Name));
            Assert.Equal(1, host.GameBackPresses);
        }
    }

    /// <summary>
    /// SignalAndWait blocks its thread, so each host needs Task.Run; otherwise the first could wait
    /// for a second that had not started.
    /// </summary>
    private static Task<Seen> Run(string name, DateTimeOffset start, Barrier together) => Task.Run(async () =>
    {
        var seen = new Seen(name, start);
        var clock = new FakeTimeProvider(start);
        // The context must be in place before the rig builds the SDK. One object serves as
        // analytics and crash reporting, so events and reports are found together. Locals are
        // disposed in reverse order, so the rig ends while its context is still active.
        using var ambient = OrvaneContext.Use(new OrvaneContext { Log = seen.Log, Analytics = seen.Analytics, CrashReporting = seen.Analytics, Clock = clock });
        await using var rig = await SdkRig.StartAsync();
        OrvaneSDK.VoidAction back = () => seen.GameBackPresses++;
        OrvaneSDK.OnRequestNavigateBack += back;
        var runtime = rig.Host.Runtime;
        new GameObject(runtime, nameof(OrvaneLifeCycle)).AddComponent<OrvaneLifeCycle>(c => c.Sdk = () => rig.Sdk);
        OverlayCanvas.Create(runtime, rig.Sdk.ResolveOverlayController());
        rig.Host.Step();
        // both entry objects exist before either acts, and both act before either ends
        Assert.True(together.SignalAndWait(Limit));

        // Moves only this host's clock: the left one goes from 09:00 to 09:05, the right one from
        // 18:30 to 18:35.
        clock.Advance(TimeSpan.FromMinutes(5));
        // Registering null produces one "unexpected state" report, which is the single report
        // expected of each host.
        rig.Host.OnMainThread(() => rig.Sdk.SetOrvaneEventsPlugin(null));
        OrvaneAnalytics.LogEvent("host_" + name);
        seen.Now = TimeUtility.TimeNow();
        TLog.Info("host " + name + " at " + seen.Now.ToString("O"));
        rig.Host.PressBack();
        // The extra frames would reveal a back press delivered more than once.
        rig.Host.Step(30);

        Assert.True(together.SignalAndWait(Limit));
        OrvaneSDK.OnRequestNavigateBack -= back;
        return seen;
    }, TestContext.Current.CancellationToken);

    private sealed class Seen(string name, DateTimeOffset start)
    {
        public string Name { get; } = name;
        public DateTimeOffset Start { get; } = start;
        public RecordingLog Log { get; } = new();
        public InMemoryAnalytics Analytics { get; } = new();
        public DateTime Now { get; set; }
        public int GameBackPresses { get; set; }
    }
}
