/*
 * Drives AdsService with a hand-written plugin and account, a fake clock, and sinks that capture
 * logs and analytics. xUnit builds a new instance of the class per test, so the service, account,
 * clock and captured reports start fresh each time. The early tests cover calls without a plugin,
 * registration and callback chaining; the later ones cover ad revenue, from threshold events to
 * the stored total. The last two attach a database reference on an in-process server, and because
 * ReportAdRevenue is not awaited they wait for the outcome of its write before asserting.
 */
namespace Orvane.Tests.Ads;

using Microsoft.Extensions.Time.Testing;
using Orvane.Ads;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Platform.Auth;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class AdsServiceTests : IDisposable
{
    private static readonly DateTimeOffset Created = new(2026, 12, 26, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Field initializers run before the constructor body, and Dispose releases this after the
    /// service, so the capture spans the service's whole life.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly FakeTimeProvider _time = new(Created);
    private readonly UserWrapper _user = new(new GameBootupConfig());
    private readonly Account _account = new();
    private readonly AdsService _ads;

    public AdsServiceTests() => _ads = new AdsService(_user, _account, _time);

    public void Dispose()
    {
        _ads.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// A running total within one test, so expected counts grow from one assertion to the next.
    /// </summary>
    private int UnexpectedStates => _sinks.Analytics.Reports.Count(r => r.Message == "Unexpected state");

    [Fact]
    public void Without_a_plugin_every_call_answers_at_once_as_if_no_ad_were_available()
    {
        var calls = new List<string>();

        _ads.ShowRewardedAd("collect_missed_tickets", (placement, rewarded) => calls.Add($"{placement} {rewarded}"));
        Assert.Equal(["collect_missed_tickets False"], calls);
        Assert.Equal(1, UnexpectedStates);

        _ads.ShowInterstitialAd(() => calls.Add("interstitial done"));
        Assert.False(_ads.IsRewardedAdReady());
        Assert.Equal(["collect_missed_tickets False", "interstitial done"], calls);
        // One report from each call: the rewarded ad gave the first, the interstitial and the
        // readiness query add two more.
        Assert.Equal(3, UnexpectedStates);
    }

    [Fact]
    public void The_first_plugin_stays_it_hears_of_every_user_with_an_id_and_gets_the_calls()
    {
        var first = new Plugin();
        _ads.SetAdsPlugin(first);
        _ads.SetAdsPlugin(new Plugin());
        _ads.SetAdsPlugin(null!);
        // The second plugin and the null are each refused with a report, which makes two. No user
        // has been set yet, so the first plugin has heard no id.
        Assert.Equal(2, UnexpectedStates);
        Assert.Empty(first.UserIds);

        _user.RefreshWithUser(User("u-1"));
        // Signing out between the two users must not reach the plugin, so its list goes straight
        // from u-1 to u-2.
        _user.RefreshWithUser(null);
        _user.RefreshWithUser(User("u-2"));
        _ads.ShowRewardedAd("p", (_, _) => { });
        _ads.ShowInterstitialAd(() => { });

        Assert.Equal(["u-1", "u-2"], first.UserIds);
        Assert.Equal(["rewarded p", "interstitial"], first.Shown);
        Assert.True(_ads.IsRewardedAdReady());
    }

    [Fact]
    public void Only_the_callback_held_at_registration_is_chained_and_dispose_takes_it_off()
    {
        var heard = new List<string>();
        _ads.OnRewardedAdAvailabilityChanged = a => heard.Add("service " + a);
        var plugin = new Plugin();
        plugin.OnRewardedAdAvailabilityChanged = a => heard.Add("plugin " + a);
        _ads.SetAdsPlugin(plugin);
        // Replaces the property only. The chain was built in SetAdsPlugin from the delegate held
        // at that moment, so this one is not heard.
        _ads.OnRewardedAdAvailabilityChanged = a => heard.Add("later " + a);

        plugin.OnRewardedAdAvailabilityChanged!(true);
        // The class's own Dispose runs after the test, so the service must accept being disposed
        // twice.
        _ads.Dispose();
        plugin.OnRewardedAdAvailabilityChanged!(false);

        // While chained, the plugin's own callback runs before the service's; after Dispose the
        // plugin's own one is left in place.
        Assert.Equal(["plugin True", "service True", "plugin False"], heard);
    }

    /// <summary>
    /// With a 0.05 threshold and a 60-minute window, 0.04 + 0.02 = 0.06 crosses at minute 30 and
    /// logs. In the second row 0.06 is already past the threshold, in the third 120 minutes is
    /// outside the window, and in the fourth 0.045 stays below.
    /// </summary>
    [Theory]
    // previous total, revenue, minutes since creation, event logged
    [InlineData(0.04, 0.02, 30, true)]
    [InlineData(0.06, 0.02, 30, false)]
    [InlineData(0.04, 0.02, 120, false)]
    [InlineData(0.04, 0.005, 30, false)]
    public void A_threshold_logs_its_event_when_the_total_first_crosses_it_inside_its_window(double previous, double revenue, int minutes, bool logged)
    {
        _account.CumulativeAdRevenue = previous;
        _account.BankCreatedAt = Created.ToUnixTimeMilliseconds();
        _time.Advance(TimeSpan.FromMinutes(minutes));

        // The second threshold is out of reach, since the largest total in the rows is 0.08. Its
        // event must stay absent even when the first one is logged.
        _ads.ReportAdRevenue(revenue, [new CumulativeAdRevenueThreshold("ad_revenue_5c", 60, 0.05), new CumulativeAdRevenueThreshold("ad_revenue_1d", 60, 1)]);

        Assert.Equal(logged ? ["ad_revenue_5c"] : [], _sinks.EventNames);
    }

    [Fact]
    public void Without_an_attached_account_nothing_is_written_and_the_revenue_is_still_counted_for_analytics()
    {
        _user.RefreshWithUser(User("u-1"));
        _account.CumulativeAdRevenue = 0.04;

        // BankCreatedAt is null here, so the only timestamps at hand are the user's, equal to the
        // clock's start. The one-day window is therefore open, and 0.04 + 0.02 passes 0.05.
        _ads.ReportAdRevenue(0.02, [new CumulativeAdRevenueThreshold("e", 24 * 60, 0.05)]);

        Assert.Equal(["e"], _sinks.EventNames);
        Assert.Contains("Warning Ad revenue not stored: the account is not attached yet", _sinks.Log.Lines);
    }

    [Fact]
    public async Task The_revenue_is_added_on_the_database_so_two_reports_from_a_stale_copy_both_count()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new BackendHttp(server.BaseAddress);
        var tokens = new ServerIdTokens(server, "ads-player");
        using var database = new HttpRealtimeDatabase(http, tokens, "main");
        await PumpedContext.RunAsync(async () =>
        {
            var account = database.GetReference("users/ads-player/games/pellam/account");
            await account.Child("bank").Child("cumulativeAdRevenue").SetValueAsync(0.5);
            _account.Reference = account;
            // The test does not refresh this copy between the reports. Writing copy plus revenue
            // twice would leave 0.75 in the database; adding there gives 0.5 + 0.25 + 0.25 = 1.0.
            _account.CumulativeAdRevenue = 0.5;

            _ads.ReportAdRevenue(0.25, []);
            _ads.ReportAdRevenue(0.25, []);

            // Uses the real clock, because the fake one stands still. If the writes don't arrive
            // in ten seconds, the loop ends and the assertion fails on the last value read.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            double stored;
            do
            {
                await Task.Delay(20, TestContext.Current.CancellationToken);
                stored = Convert.ToDouble((await account.Child("bank").Child("cumulativeAdRevenue").GetValueAsync()).Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            while (stored < 1.0 && DateTime.UtcNow < deadline);
            Assert.Equal(1.0, stored, 6);
        });
    }

    [Fact]
    public async Task A_revenue_write_the_database_refuses_is_reported_as_an_exception_and_nothing_is_stored()
    {
        await using var server = await TestServer.StartAsync();
        using var host = new global::Testing.Headless.HeadlessHost();
        using var http = new BackendHttp(server.BaseAddress);
        var tokens = new ServerIdTokens(server, "ads-player");
        using var database = new HttpRealtimeDatabase(http, tokens, "main");
        // another player's account: the rules refuse this player's write
        var foreign = database.GetReference("users/someone-else/games/pellam/account");
        _account.Reference = foreign;

        host.OnMainThread(() => _ads.ReportAdRevenue(0.25, []));
        await host.StepUntilAsync(() => host.Log.Exceptions.Count > 0, TimeSpan.FromSeconds(10));

        // Checked only after the refusal has surfaced; before that, a missing value would prove
        // nothing.
        Assert.Null(server.MainDatabase().Get("users/someone-else/games/pellam/account/bank/cumulativeAdRevenue"));
    }

    private static AuthUser User(string uid) => new(uid, false, (ulong)Created.ToUnixTimeMilliseconds(), (ulong)Created.ToUnixTimeMilliseconds(), null, null, []);

    private sealed class Account : IAdRevenueAccount
    {
        public bool HasBlockInterstitialAdsAbility { get; set; }
        public double CumulativeAdRevenue { get; set; }
        public long? BankCreatedAt { get; set; }
        public IDatabaseReference? Reference { get; set; }
    }

    /// <summary>
    /// Records which calls arrive and does not invoke the callbacks it is given. IsRewardedAdReady
    /// is always true, so a true answer from the service must have come from the plugin.
    /// </summary>
    private sealed class Plugin : IAdsPlugin
    {
        public List<string> UserIds { get; } = [];
        public List<string> Shown { get; } = [];
        public AdsService.RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

        public void ShowInterstitialAd(AdsService.InterstitialAdCallback callback) => Shown.Add("interstitial");

        public void ShowRewardedAd(string placement, AdsService.RewardedAdCallback callback) => Shown.Add("rewarded " + placement);

        public bool IsRewardedAdReady() => true;

        public void SetUserId(string userId) => UserIds.Add(userId);
    }
}
