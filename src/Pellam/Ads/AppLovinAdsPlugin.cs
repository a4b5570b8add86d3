using Orvane.Ads;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Ads;

namespace Pellam.Ads;

/// <summary>
/// The game's ads plugin over the device's ad-mediation service. One show at a time: a show
/// while a callback is pending reports the unexpected state and replaces the pending callback.
/// The kept callback runs once, when the ad ends; a show without a ready ad calls back at once.
/// Main thread only.
/// </summary>
public sealed class AppLovinAdsPlugin : IAdsPlugin, IDisposable
{
    private readonly DesktopAdMediation _mediation;
    private AdsService.InterstitialAdCallback? _interstitialCallback;
    private (string Placement, AdsService.RewardedAdCallback Callback)? _rewarded;
    private bool _rewardEarned;

    public AppLovinAdsPlugin(DesktopAdMediation mediation)
    {
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        _mediation.AdLoaded += OnLoaded;
        _mediation.AdDisplayFailed += OnDisplayFailed;
        _mediation.AdDisplayed += OnDisplayed;
        _mediation.AdHidden += OnHidden;
        _mediation.RewardReceived += OnReward;
    }

    public AdsService.RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

    /// <summary>The id last handed to the mediation service: the player's id as hexadecimal text.</summary>
    public string MediationUserId { get; private set; } = "";

    public void ShowInterstitialAd(AdsService.InterstitialAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_interstitialCallback is not null)
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
        if (!_mediation.IsInterstitialReady)
        {
            _interstitialCallback = null;
            callback();
            return;
        }
        _interstitialCallback = callback;
        _mediation.ShowInterstitial("interstitial");
    }

    public void ShowRewardedAd(string placement, AdsService.RewardedAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_rewarded is not null)
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
        if (!_mediation.IsRewardedReady)
        {
            _rewarded = null;
            callback(placement, false);
            return;
        }
        _rewarded = (placement, callback);
        _rewardEarned = false;
        _mediation.ShowRewarded(placement);
    }

    public bool IsRewardedAdReady() => _mediation.IsRewardedReady;

    public void SetUserId(string userId) => MediationUserId = StringUtility.StringToHex(userId ?? "");

    public void Dispose()
    {
        _mediation.AdLoaded -= OnLoaded;
        _mediation.AdDisplayFailed -= OnDisplayFailed;
        _mediation.AdDisplayed -= OnDisplayed;
        _mediation.AdHidden -= OnHidden;
        _mediation.RewardReceived -= OnReward;
    }

    private void OnLoaded(AdInfo ad)
    {
        if (ad.Format == AdFormat.Rewarded)
            OnRewardedAdAvailabilityChanged?.Invoke(true);
    }

    private void OnDisplayed(AdInfo ad, string placement)
    {
        if (ad.Format == AdFormat.Rewarded)
            OnRewardedAdAvailabilityChanged?.Invoke(false);
    }

    private void OnReward(AdReward reward) => _rewardEarned = true;

    private void OnDisplayFailed(AdFormat format, string placement, string why) => End(format);

    private void OnHidden(AdInfo ad, string placement) => End(ad.Format);

    private void End(AdFormat format)
    {
        if (format == AdFormat.Interstitial)
        {
            var callback = _interstitialCallback;
            _interstitialCallback = null;
            callback?.Invoke();
            return;
        }
        if (_rewarded is not { } pending)
            return;
        _rewarded = null;
        var earned = _rewardEarned;
        _rewardEarned = false;
        pending.Callback(pending.Placement, earned);
    }
}
