using System.Globalization;
using Orvane.Ads;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Platform.Ads;
using Orvane.Platform.Analytics;
using Orvane.Platform.Auth;
using Orvane.Platform.Realtime;
using Pellam.Ads;
using Pellam.Bootstrap;
using Testing.Headless;

namespace Pellam.Tests;

/// <summary>The game's ads plugin and its presenters over the desktop mediation, through the SDK's ads facade.</summary>
public sealed class AdsPluginTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);
    private readonly DesktopAdMediation _mediation = new();
    private readonly UserWrapper _user = new(new GameBootupConfig());
    private readonly AdsService _ads;
    private readonly AppLovinAdsPlugin _plugin;
    /// <summary>
    /// Records changes, not states, so both the order and the number of switches can be checked.
    /// </summary>
    private readonly List<string> _availability = [];
    private readonly InMemoryAnalytics _analytics = new();

    public AdsPluginTests()
    {
        // the test's own context: its analytics reach only this test; it lasts as long as the test's flow
        _ = OrvaneContext.Use(new OrvaneContext { Analytics = _analytics, CrashReporting = _analytics });
        StandInAdView.Attach(_host.Runtime, _mediation);
        _ads = new AdsService(_user, new NoAccount());
        // Set before the plugin exists, so that the very first change to available is recorded
        // too.
        _ads.OnRewardedAdAvailabilityChanged = available => _availability.Add(available ? "available" : "gone");
        // The register callback gives the plugin to the ads service; the tests' calls on the
        // service reach the mediation through it.
        _plugin = AppLovinAdsPlugin.Create(_host.Runtime, _mediation, DesktopDevice.StandInAdSdkKey, hasConsent: () => true, register: _ads.SetAdsPlugin);
    }

    public void Dispose()
    {
        _ads.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Flattens the ad events to text such as "ad_click: placement=collect_missed_tickets" and
    /// leaves other events out. The invariant culture keeps the decimal point in revenues the same
    /// on every machine.
    /// </summary>
    private List<string> AdEvents() =>
        [.. _analytics.Events.Where(e => e.Name.StartsWith("ad_", StringComparison.Ordinal))
            .Select(e => e.Name + ": " + string.Join(", ", e.Parameters.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Name}={p.Value}"))))];

    /// <summary>
    /// Builds the expected text in the form AdEvents gives. The parameters are compared in this
    /// order, so reordering them in the event breaks the tests.
    /// </summary>
    private static string Impression(string unit, string format, string placement, double revenue) => string.Create(CultureInfo.InvariantCulture,
        $"ad_impression: ad_platform=max, ad_source={DesktopAdMediation.NetworkName}, ad_unit_name={unit}, ad_format={format}, placement={placement}, currency=USD, value={revenue}");

    [Fact]
    public void Started_the_plugin_passes_the_consent_and_loads_both_units_and_a_second_plugin_removes_itself()
    {
        _host.StepSeconds(1);

        Assert.True(_mediation.HasUserConsent);
        Assert.True(_ads.IsRewardedAdReady());
        Assert.True(_mediation.IsInterstitialReady(InterstitialAdPresenter.InterstitialAdUnitID));
        var second = AppLovinAdsPlugin.Create(_host.Runtime, _mediation, DesktopDevice.StandInAdSdkKey);
        // The second plugin removes itself once the host steps, and the instance lookup still
        // finds the first.
        _host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(_plugin, AppLovinAdsPlugin.Instance(_host.Runtime));
    }

    [Fact]
    public void A_rewarded_ad_through_the_sdk_is_shown_logged_and_rewarded_once_when_the_reward_comes_before_it_closes()
    {
        var results = new List<(string, bool)>();
        _host.StepSeconds(1);

        _ads.ShowRewardedAd("collect_missed_tickets", (placement, rewarded) => results.Add((placement, rewarded)));
        // Just past the moment of the reward, with the ad still open, so the callback is seen to
        // run before the close button is tapped.
        _host.StepSeconds((float)_mediation.RewardedSeconds + 0.2f);
        Assert.Equal([("collect_missed_tickets", true)], results);
        _host.Tap(_host.Find("Creative"));
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.StepSeconds(1);

        // Unchanged after closing: the close must not report the same show again.
        Assert.Equal([("collect_missed_tickets", true)], results);
        // Ready after the first load, gone when the ad is shown, ready again after the next load.
        Assert.Equal(["available", "gone", "available"], _availability);
        Assert.Equal(
            [
                Impression(RewardedAdPresenter.RewardedAdUnitID, "rewarded", "collect_missed_tickets", _mediation.RewardedRevenueUsd),
                "ad_click: placement=collect_missed_tickets",
            ],
            AdEvents());
    }

    [Fact]
    public void A_rewarded_ad_closed_early_calls_back_once_without_reward_and_the_player_id_goes_out_as_hex()
    {
        _user.RefreshWithUser(new AuthUser("abc", false, 1, 1, null, null, []));
        var results = new List<bool>();
        _host.StepSeconds(1);

        _ads.ShowRewardedAd("p", (_, rewarded) => results.Add(rewarded));
        _host.StepSeconds(2);
        // Closed before the reward is due. The steps that follow run past that time, to show that
        // no late reward or second callback comes.
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.StepSeconds((float)_mediation.RewardedSeconds);

        Assert.Equal([false], results);
        // The id's characters as hexadecimal codes: a is 61, b is 62, c is 63.
        Assert.Equal("616263", _plugin.MediationUserId);
    }

    [Fact]
    public void A_second_show_while_one_is_pending_is_reported_and_only_the_second_callback_runs()
    {
        var results = new List<string>();
        _host.StepSeconds(1);

        _ads.ShowRewardedAd("first", (p, r) => results.Add($"{p} {r}"));
        // Takes the place of the pending callback, so the first one stays silent even though its
        // ad runs to the end and is closed.
        _ads.ShowRewardedAd("second", (p, r) => results.Add($"{p} {r}"));
        _host.StepSeconds((float)_mediation.RewardedSeconds + 0.2f);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.Step();

        // the first ad is on screen, so none is ready for the second show
        Assert.Equal(["second False"], results);
        Assert.Single(_analytics.Reports, r => r.Message == OrvaneAnalytics.UnexpectedState);
    }

    [Fact]
    public void An_interstitial_calls_back_once_when_closed_and_without_a_ready_ad_at_once()
    {
        var done = 0;
        _ads.ShowInterstitialAd(() => done++);
        // Nothing has been stepped, so no ad is loaded, and the callback runs within the call
        // itself; a caller waiting on it is not held up.
        Assert.Equal(1, done);

        _host.StepSeconds(1);
        _ads.ShowInterstitialAd(() => done++);
        _host.StepSeconds((float)_mediation.InterstitialSeconds + 0.2f);
        // Still 1 although the ad has run its time: only closing it completes the show.
        Assert.Equal(1, done);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));

        Assert.Equal(2, done);
        Assert.Equal([Impression(InterstitialAdPresenter.InterstitialAdUnitID, "interstitial", "", _mediation.InterstitialRevenueUsd)], AdEvents());
        // the next ad loads at once after the show
        _host.StepSeconds(1);
        Assert.True(_mediation.IsInterstitialReady(InterstitialAdPresenter.InterstitialAdUnitID));
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_then_64_seconds_and_a_success_resets_the_count()
    {
        var unit = RewardedAdPresenter.RewardedAdUnitID;
        var retry = _plugin.RewardedAdPresenter.Retry;
        var delays = new List<double?>();
        // Seven failures, one more than it takes to reach 64, so that the delay is also seen to
        // stop growing.
        _mediation.FailNextLoads(AdFormat.Rewarded, 7);
        _mediation.AdLoadFailed += f =>
        {
            // The event also covers the interstitial unit, whose loads must not mix into the list.
            // DueIn already holds the new delay when this handler reads it.
            if (f.AdUnitId == unit)
                delays.Add(retry.DueIn);
        };

        // the first load fails half a second in; the next starts 2 s later
        _host.StepSeconds(2.3f);
        // The failure at 0.5 s plus 2 s puts the retry at 2.5 s: at 2.3 s there is one load, at
        // 2.7 s there are two.
        Assert.Equal(1, _mediation.LoadsStarted(unit));
        _host.StepSeconds(0.4f);
        Assert.Equal(2, _mediation.LoadsStarted(unit));
        // The delays add up to 190 s and the seven failing loads to 3.5 s, so the eighth load
        // starts at about 193.5 s, well within the 202.7 s stepped.
        _host.StepSeconds(200);

        Assert.Equal([2, 4, 8, 16, 32, 64, 64], delays.Select(d => d!.Value));
        Assert.Equal(8, _mediation.LoadsStarted(unit));
        Assert.True(_ads.IsRewardedAdReady());
        // The success clears the count, so a later failure would start again from 2 s.
        Assert.Equal(0, retry.Attempt);
        Assert.Null(retry.DueIn);
        Assert.True(_mediation.IsInterstitialReady(InterstitialAdPresenter.InterstitialAdUnitID));
    }

    /// <summary>
    /// An account that does not block interstitials and has no earlier revenue, so the ads service
    /// holds nothing back on its behalf.
    /// </summary>
    private sealed class NoAccount : IAdRevenueAccount
    {
        public bool HasBlockInterstitialAdsAbility => false;
        public double CumulativeAdRevenue => 0;
        public long? BankCreatedAt => null;
        public IDatabaseReference? Reference => null;
    }
}
