namespace Orvane.Ads;

/// <summary>
/// The host game's ad-mediation service, wrapped for the SDK. Every callback is called once, on
/// the main thread.
/// </summary>
public interface IAdsPlugin
{
    /// <summary>Called with true or false whenever a rewarded ad becomes available or unavailable.</summary>
    AdsService.RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

    /// <summary>Shows an interstitial when one is ready; <paramref name="callback"/> runs when it has ended or could not be shown.</summary>
    void ShowInterstitialAd(AdsService.InterstitialAdCallback callback);

    /// <summary>Shows a rewarded ad for the placement; <paramref name="callback"/> tells whether it earned its reward.</summary>
    void ShowRewardedAd(string placement, AdsService.RewardedAdCallback callback);

    bool IsRewardedAdReady();

    /// <summary>Tells the mediation service the player's id.</summary>
    void SetUserId(string userId);
}
