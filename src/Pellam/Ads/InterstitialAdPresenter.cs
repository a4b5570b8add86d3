using Orvane.Ads;
using Orvane.Analytics;

namespace Pellam.Ads;

/// <summary>
/// The interstitial ad unit: shows its ad on request and calls the one pending callback back when
/// the ad has closed or could not be shown.
/// </summary>
public sealed class InterstitialAdPresenter : AdUnitPresenter
{
    /// <summary>The desktop mediation's interstitial unit.</summary>
    public const string InterstitialAdUnitID = "5f1c0a9e3b7d2468";

    private AdsService.InterstitialAdCallback? _callback;

    protected override string AdUnitId => InterstitialAdUnitID;

    protected override string ImpressionFormat => "interstitial";

    public override void LoadAd() => Mediation.LoadInterstitial(InterstitialAdUnitID);

    /// <summary>
    /// Shows the ad when one is ready, else calls back at once. A show while a callback is pending
    /// reports the unexpected state; the pending callback is replaced and never called.
    /// </summary>
    public void ShowInterstitialAd(AdsService.InterstitialAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_callback is not null)
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
        _callback = callback;
        if (Mediation.IsInterstitialReady(InterstitialAdUnitID))
            Mediation.ShowInterstitial(InterstitialAdUnitID);
        else
            InvokeCallback();
    }

    protected override void OnAdEnded(string placement) => InvokeCallback();

    private void InvokeCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
