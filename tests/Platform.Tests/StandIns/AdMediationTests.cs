/*
 * Drives the desktop ad service through its whole cycle of key, initialization, load, show, click,
 * reward and close. Handlers hooked up in the constructor turn the service's events into lines of
 * text in one list, so tests can check both content and order. Time moves only when a test steps
 * the headless host, which also lays out the ad view and takes the taps. Start has to come before
 * LoadBoth, and an ad has to be loaded before it can be shown.
 */
using System.Numerics;
using Engine.UI;
using Orvane.Platform.Ads;
using Testing.Headless;

namespace Orvane.Platform.Tests.StandIns;

public sealed class AdMediationTests : IDisposable
{
    private const string Interstitial = "0123456789abcdef";
    private const string Rewarded = "fedcba9876543210";
    /// <summary>
    /// 40 letters, a dash, an underscore and 44 digits make 86 characters, the accepted length,
    /// with both permitted signs in use.
    /// </summary>
    private static readonly string s_key = new string('k', 40) + "-_" + new string('7', 44);

    private readonly HeadlessHost _host = new(450, 900, 160);
    /// <summary>
    /// The durations are fixed here because the tests count on them: a step of 0.6 s outlasts a
    /// load of 0.5 s, and the closing and reward tests step around 5 s and 10 s.
    /// </summary>
    private readonly DesktopAdMediation _ads = new() { LoadSeconds = 0.5, InterstitialSeconds = 5, RewardedSeconds = 10 };
    private readonly List<string> _events = [];

    public AdMediationTests()
    {
        _ads.Initialized += () => _events.Add("initialized");
        _ads.AdLoaded += ad => _events.Add("loaded " + ad.Format);
        _ads.AdLoadFailed += f => _events.Add($"failed {f.Format} {f.AdUnitId} {f.Code}");
        _ads.AdDisplayed += ad => _events.Add($"displayed {ad.Format} {ad.Placement}");
        _ads.AdClicked += ad => _events.Add($"clicked {ad.Format} {ad.Placement}");
        _ads.AdDisplayFailed += f => _events.Add($"display failed {f.Format} {f.Placement}: {f.Message}");
        _ads.AdHidden += ad => _events.Add("hidden " + ad.Format);
        _ads.RewardReceived += r => _events.Add($"reward {r.Ad.Placement} {r.Amount}");
        _ads.RevenuePaid += ad => _events.Add($"revenue {ad.Format} {ad.RevenueUsd} {ad.Placement}");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The view is attached before initialization, and the key must be set first because Initialize
    /// throws without one. The closing step runs a frame before callers look at the events.
    /// </summary>
    private StandInAdView Start()
    {
        var view = StandInAdView.Attach(_host.Runtime, _ads);
        _ads.SetSdkKey(s_key);
        _ads.Initialize();
        _host.Step();
        return view;
    }

    private void LoadBoth()
    {
        _ads.LoadInterstitial(Interstitial);
        _ads.LoadRewardedAd(Rewarded);
        _host.StepSeconds(0.6f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("with a space in it, eighty-six characters long ..............................xx")]
    public void The_service_takes_only_a_key_of_86_letters_digits_dashes_or_underscores(string key)
    {
        // A refused key is not kept, so the service still has none and Initialize throws as well.
        Assert.Throws<ArgumentException>(() => _ads.SetSdkKey(key));
        Assert.Throws<InvalidOperationException>(_ads.Initialize);
    }

    [Fact]
    public void A_failed_load_leaves_the_unit_empty_until_the_app_loads_it_again()
    {
        // Counts loads, not time: the first two rewarded loads fail and the third, further down,
        // succeeds.
        _ads.FailNextLoads(AdFormat.Rewarded, 2);
        Start();
        Assert.Equal(["initialized"], _events);

        _ads.LoadRewardedAd(Rewarded);
        _host.StepSeconds(0.6f);
        Assert.Contains($"failed Rewarded {Rewarded} no_fill", _events);
        // the service tries nothing by itself
        _host.StepSeconds(120);
        // Two minutes pass with the count still at 1, so a retry is up to the app.
        Assert.Equal(1, _ads.LoadsStarted(Rewarded));
        Assert.False(_ads.IsRewardedAdReady(Rewarded));

        _ads.LoadRewardedAd(Rewarded);
        _host.StepSeconds(0.6f);
        _ads.LoadRewardedAd(Rewarded);
        _host.StepSeconds(0.6f);

        Assert.True(_ads.IsRewardedAdReady(Rewarded));
        Assert.False(_ads.IsInterstitialReady(Rewarded));
        // Two failed loads and one good one make 3; failures count as started too.
        Assert.Equal(3, _ads.LoadsStarted(Rewarded));
        Assert.Equal(2, _events.Count(e => e.StartsWith("failed", StringComparison.Ordinal)));
        // The id was used for rewarded ads, and asking for an interstitial under it is a caller's
        // error that throws rather than raising a load failure.
        Assert.Throws<ArgumentException>(() => _ads.LoadInterstitial(Rewarded));
    }

    [Fact]
    public void An_interstitial_shows_over_the_app_takes_a_click_and_its_close_button_comes_after_the_countdown()
    {
        var view = Start();
        LoadBoth();
        var beneath = _host.CreateCanvas("Game");
        var tapped = 0;
        var button = UiBuilder.Child(beneath.Transform, "GameButton");
        // Centred and as large as the 450 by 900 screen, so a tap that slipped through the ad
        // would hit it wherever it landed.
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(450, 900));
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => tapped++);

        _ads.ShowInterstitial(Interstitial, "level_end");
        _host.Step();

        _host.FindByLabel("Stand-in interstitial");
        _host.FindByLabel("Close in 5 s");
        // The button already exists but is inactive during the countdown, hence includeInactive;
        // without it the lookup would not find the object.
        Assert.False(_host.Runtime.Find(StandInAdView.CloseButtonName, includeInactive: true)!.ActiveInHierarchy);
        // the creative takes the tap as the ad's click; the app beneath gets nothing
        _host.TapAt(new Vector2(225, 450));
        _host.TapAt(new Vector2(225, 40));
        Assert.Equal(0, tapped);

        // Completes the 5 s countdown; only then can the close button be found and tapped.
        _host.StepSeconds(5);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));

        Assert.Null(view.Current);
        // Start-up and load lines are skipped, then the rest must match exactly: revenue follows
        // display at once, and two taps on the ad leave a single click.
        Assert.Equal(["displayed Interstitial level_end", "revenue Interstitial 0.012 level_end", "clicked Interstitial level_end", "hidden Interstitial"],
            _events.SkipWhile(e => !e.StartsWith("displayed", StringComparison.Ordinal)));
        // nothing loads after a show unless the app asks
        _host.StepSeconds(2);
        // Two seconds would be ample for a 0.5 s load, so an automatic reload would show up here.
        Assert.False(_ads.IsInterstitialReady(Interstitial));
    }

    /// <summary>
    /// The ad runs 10 s: 10.1 s is just past its end and earns the reward, while after 4 s it can
    /// be closed but pays nothing.
    /// </summary>
    [Theory]
    [InlineData(10.1f, true)]
    [InlineData(4f, false)]
    public void A_rewarded_ad_rewards_once_only_when_watched_to_the_end(float watchSeconds, bool rewarded)
    {
        Start();
        LoadBoth();

        _ads.ShowRewardedAd(Rewarded, "collect_missed_tickets");
        _host.Step();
        _host.FindByLabel("Stand-in rewarded ad");
        _host.FindByLabel("Placement: collect_missed_tickets");
        _host.StepSeconds(watchSeconds);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.StepSeconds(1);

        Assert.Equal(rewarded ? 1 : 0, _events.Count(e => e == "reward collect_missed_tickets 1"));
        Assert.Equal(1, _events.Count(e => e == "hidden Rewarded"));
        // The reward has to come before the hidden event, so an app that resumes on hidden already
        // knows the outcome.
        if (rewarded)
            Assert.True(_events.IndexOf("reward collect_missed_tickets 1") < _events.IndexOf("hidden Rewarded"));
    }

    [Fact]
    public void Showing_without_a_ready_ad_or_over_another_ad_fails_at_once()
    {
        // Called before initialization on purpose: it raises a display failure instead of
        // throwing, and the handlers from the constructor already record it.
        _ads.ShowRewardedAd(Rewarded, "early");
        Start();
        LoadBoth();
        _ads.ShowInterstitial(Interstitial, "one");
        _ads.ShowRewardedAd(Rewarded, "two");

        Assert.Equal(["display failed Rewarded early: No ad is ready", "display failed Rewarded two: Another ad is showing"],
            _events.Where(e => e.StartsWith("display failed", StringComparison.Ordinal)));
        // The refused show did not use up the loaded ad, which can still be shown later.
        Assert.True(_ads.IsRewardedAdReady(Rewarded));
    }
}
