using Orvane.Ads;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Platform.Ads;
using Orvane.Platform.Auth;
using Orvane.Platform.Realtime;
using Pellam.Ads;
using Testing.Headless;

namespace Pellam.Tests;

public sealed class AdsPluginTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);
    private readonly DesktopAdMediation _mediation = new();
    private readonly AppLovinAdsPlugin _plugin;
    private readonly UserWrapper _user = new(new GameBootupConfig());
    private readonly AdsService _ads;
    private readonly List<string> _availability = [];

    public AdsPluginTests()
    {
        StandInAdView.Attach(_host.Runtime, _mediation);
        _plugin = new AppLovinAdsPlugin(_mediation);
        _ads = new AdsService(_user, new NoAccount());
        _ads.OnRewardedAdAvailabilityChanged = available => _availability.Add(available ? "available" : "gone");
        _ads.SetAdsPlugin(_plugin);
    }

    public void Dispose()
    {
        _ads.Dispose();
        _plugin.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_rewarded_ad_through_the_sdk_is_shown_closed_and_rewarded_once()
    {
        var results = new List<(string, bool)>();
        _host.StepSeconds(1);
        Assert.True(_ads.IsRewardedAdReady());

        _ads.ShowRewardedAd("collect_missed_tickets", (placement, rewarded) => results.Add((placement, rewarded)));
        _host.StepSeconds((float)_mediation.RewardedSeconds + 0.2f);
        Assert.Empty(results);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));
        _host.StepSeconds(1);

        Assert.Equal([("collect_missed_tickets", true)], results);
        Assert.Equal(["available", "gone", "available"], _availability);
    }

    [Fact]
    public void An_interstitial_closed_calls_back_once_and_without_a_ready_ad_at_once()
    {
        var done = 0;
        _ads.ShowInterstitialAd(() => done++);
        Assert.Equal(1, done);

        _host.StepSeconds(1);
        _ads.ShowInterstitialAd(() => done++);
        _host.StepSeconds((float)_mediation.InterstitialSeconds + 0.2f);
        Assert.Equal(1, done);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));

        Assert.Equal(2, done);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_is_not_rewarded_and_the_player_id_goes_out_as_hex()
    {
        _user.RefreshWithUser(new AuthUser("Ab1", false, 1, 1, null, null, []));
        var results = new List<bool>();
        _host.StepSeconds(1);

        _ads.ShowRewardedAd("p", (_, rewarded) => results.Add(rewarded));
        _host.StepSeconds(2);
        _host.Tap(_host.Find(StandInAdView.CloseButtonName));

        Assert.Equal([false], results);
        Assert.Equal("416231", _plugin.MediationUserId);
    }

    private sealed class NoAccount : IAdRevenueAccount
    {
        public bool HasBlockInterstitialAdsAbility => false;
        public double CumulativeAdRevenue => 0;
        public long? BankCreatedAt => null;
        public IDatabaseReference? Reference => null;
    }
}
