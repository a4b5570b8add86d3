using Engine.UI;
using Orvane.Platform.Ads;
using Testing.Headless;

namespace Orvane.Platform.Tests.StandIns;

public sealed class AdMediationTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);
    private readonly DesktopAdMediation _ads = new() { LoadSeconds = 0.5, InterstitialSeconds = 5, RewardedSeconds = 10 };
    private readonly List<string> _events = [];

    public AdMediationTests()
    {
        _ads.AdLoaded += ad => _events.Add("loaded " + ad.Format);
        _ads.AdLoadFailed += f => _events.Add($"failed {f.Format} {f.Attempt} retry {f.RetryInSeconds}");
        _ads.AdDisplayed += (ad, placement) => _events.Add($"displayed {ad.Format} {placement}");
        _ads.AdDisplayFailed += (format, placement, why) => _events.Add($"display failed {format}: {why}");
        _ads.AdHidden += (ad, _) => _events.Add("hidden " + ad.Format);
        _ads.RewardReceived += r => _events.Add($"reward {r.Placement} {r.Amount}");
        _ads.RevenuePaid += r => _events.Add($"revenue {r.Ad.Format} {r.RevenueUsd}");
    }

    public void Dispose() => _host.Dispose();

    private StandInAdView Attach()
    {
        var view = StandInAdView.Attach(_host.Runtime, _ads);
        _host.Step();
        return view;
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_seconds_then_the_ad_loads()
    {
        _ads.FailNextLoads(AdFormat.Rewarded, 3);
        Attach();

        _host.StepSeconds(0.6f);
        Assert.Contains("failed Rewarded 1 retry 2", _events);
        _host.StepSeconds(2.5f);
        Assert.Contains("failed Rewarded 2 retry 4", _events);
        Assert.False(_ads.IsRewardedReady);
        _host.StepSeconds(4.5f);
        Assert.Contains("failed Rewarded 3 retry 8", _events);
        _host.StepSeconds(7.9f);
        Assert.False(_ads.IsRewardedReady);
        _host.StepSeconds(0.7f);

        Assert.True(_ads.IsRewardedReady);
        Assert.Equal(0, _ads.FailedAttempts(AdFormat.Rewarded));
        Assert.Equal(1, _events.Count(e => e == "loaded Rewarded"));
    }

    [Fact]
    public void The_retry_wait_stops_growing_at_its_cap()
    {
        _ads.MaxRetrySeconds = 5;
        _ads.NoFill = true;
        Attach();

        _host.StepSeconds(60);

        var retries = _events.Where(e => e.StartsWith("failed Interstitial", StringComparison.Ordinal)).Select(e => e[(e.LastIndexOf(' ') + 1)..]).ToList();
        Assert.Equal(["2", "4", "5", "5", "5"], retries.Take(5));
        Assert.True(retries.Count > 5);
    }

    [Fact]
    public void An_interstitial_shows_over_the_app_its_close_button_comes_after_the_countdown_and_the_next_ad_loads()
    {
        var view = Attach();
        _host.StepSeconds(0.6f);
        var beneath = _host.CreateCanvas("Game");
        var tapped = 0;
        var button = Engine.UI.UiBuilder.Child(beneath.Transform, "GameButton");
        button.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(450, 900));
        button.AddComponent<Engine.UI.Image>();
        button.AddComponent<Engine.UI.Button>().OnClick.AddListener(() => tapped++);

        _ads.ShowInterstitial("level_end");
        _host.Step();

        _host.FindByLabel("Stand-in interstitial");
        _host.FindByLabel("Close in 5 s");
        Assert.False(_host.Runtime.Find(StandInAdView.CloseButtonName, includeInactive: true)!.ActiveInHierarchy);
        _host.TapAt(new System.Numerics.Vector2(225, 450));
        Assert.Equal(0, tapped);

        _host.StepSeconds(5);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));

        Assert.Null(view.Current);
        Assert.Equal(["loaded Interstitial", "loaded Rewarded", "displayed Interstitial level_end", "revenue Interstitial 0.012", "hidden Interstitial"], _events.Where(e => !e.StartsWith("failed", StringComparison.Ordinal)));
        Assert.False(_ads.IsInterstitialReady);
        _host.StepSeconds(0.6f);
        Assert.True(_ads.IsInterstitialReady);
    }

    [Theory]
    [InlineData(10.1f, true)]
    [InlineData(4f, false)]
    public void A_rewarded_ad_rewards_once_only_when_watched_to_the_end(float watchSeconds, bool rewarded)
    {
        Attach();
        _host.StepSeconds(0.6f);

        _ads.ShowRewarded("collect_missed_tickets");
        _host.Step();
        _host.FindByLabel("Stand-in rewarded ad");
        _host.FindByLabel("Placement: collect_missed_tickets");
        _host.StepSeconds(watchSeconds);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.StepSeconds(1);

        Assert.Equal(rewarded ? 1 : 0, _events.Count(e => e == "reward collect_missed_tickets 1"));
        Assert.Equal(1, _events.Count(e => e == "hidden Rewarded"));
        if (rewarded)
            Assert.True(_events.IndexOf("reward collect_missed_tickets 1") < _events.IndexOf("hidden Rewarded"));
    }

    [Fact]
    public void Showing_without_a_ready_ad_or_over_another_ad_fails_at_once()
    {
        _ads.ShowRewarded("early");
        Attach();
        _host.StepSeconds(0.6f);
        _ads.ShowInterstitial("one");
        _ads.ShowRewarded("two");

        Assert.Equal(["display failed Rewarded: No ad is ready", "display failed Rewarded: Another ad is showing"], _events.Where(e => e.StartsWith("display failed", StringComparison.Ordinal)));
        Assert.True(_ads.IsRewardedReady);
    }
}
