using Orvane.Ads;
using Orvane.Analytics;
using Orvane.Platform.Ads;

namespace Pellam.Ads;

/// <summary>
/// The rewarded ad unit: tells its listeners when an ad becomes available or goes, shows it at a
/// placement and calls the one pending callback back once: with true when the reward arrives
/// first, with false when the ad closes or fails before it.
/// </summary>
public sealed class RewardedAdPresenter : AdUnitPresenter
{
    /// <summary>The desktop mediation's rewarded unit.</summary>
    public const string RewardedAdUnitID = "a83d6e12f04b97c5";

    private AdsService.RewardedAdCallback? _callback;

    public AdsService.RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

    protected override string AdUnitId => RewardedAdUnitID;

    protected override string ImpressionFormat => "rewarded";

    public override void LoadAd() => Mediation.LoadRewardedAd(RewardedAdUnitID);

    public bool IsRewardedAdReady() => Mediation.IsRewardedAdReady(RewardedAdUnitID);

    /// <summary>
    /// Shows the ad at <paramref name="placement"/> when one is ready, else calls back at once
    /// without reward. A show while a callback is pending reports the unexpected state; the pending
    /// callback is replaced and never called.
    /// </summary>
    public void ShowRewardedAd(string placement, AdsService.RewardedAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_callback is not null)
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
        _callback = callback;
        if (!IsRewardedAdReady())
        {
            InvokeCallback(placement, false);
            return;
        }
        Mediation.ShowRewardedAd(RewardedAdUnitID, placement);
        OnRewardedAdAvailabilityChanged?.Invoke(false);
    }

    protected override void OnAdLoaded()
    {
        OnRewardedAdAvailabilityChanged?.Invoke(true);
        base.OnAdLoaded();
    }

    protected override void OnAdEnded(string placement) => InvokeCallback(placement, false);

    protected override void Listen(bool on)
    {
        base.Listen(on);
        if (on)
            Mediation.RewardReceived += RewardReceived;
        else
            Mediation.RewardReceived -= RewardReceived;
    }

    private void RewardReceived(AdReward reward)
    {
        if (Ours(reward.Ad.AdUnitId))
            InvokeCallback(reward.Ad.Placement, true);
    }

    private void InvokeCallback(string placement, bool reward)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(placement, reward);
    }
}
