using Orvane.Core;

namespace Pellam.Game;

/// <summary>
/// May show an interstitial when the player taps retry: at most once per cooldown (the remote
/// "pellam_interstitial_cooldown", else 240 s), counted from the first use in the app's run and
/// from every ad since. It lives as long as the app, across rounds. The interval is measured on a
/// monotonic clock, so a clock set back cannot hold ads (or retries) back.
/// </summary>
public sealed class InterstitialAdTrigger
{
    public const string CooldownKey = "pellam_interstitial_cooldown";
    public const int MinTimeBetweenInterstitialAds = 240;

    private readonly IGameSdk _sdk;
    private readonly Func<double> _secondsNow;
    private double? _lastShownAdSeconds;

    /// <param name="secondsNow">A monotonic clock in seconds (the engine's unscaled time).</param>
    public InterstitialAdTrigger(IGameSdk sdk, Func<double> secondsNow)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _secondsNow = secondsNow ?? throw new ArgumentNullException(nameof(secondsNow));
    }

    /// <summary>Retry was tapped: an interstitial when the cooldown has passed and the player's profile does not block them.</summary>
    public void TrackRetryClicked()
    {
        if (_sdk.BlockInterstitialAds)
            return;
        var now = _secondsNow();
        // the first use of the app's run only starts the cooldown
        var first = _lastShownAdSeconds is null;
        var elapsed = now - (_lastShownAdSeconds ??= now);
        var cooldown = (int)Math.Clamp(_sdk.RemoteLong(CooldownKey) ?? MinTimeBetweenInterstitialAds, 0, int.MaxValue);
        if (!first && elapsed >= cooldown)
        {
            _sdk.ShowInterstitialAd(RecordAdShown);
            return;
        }
        TLog.Info($"Not showing interstitial ad because not enough time has passed since last show: {TimeSpan.FromSeconds(elapsed)}");
    }

    /// <summary>An ad (or a survey task) has just ended: the cooldown starts again.</summary>
    public void RecordAdShown() => _lastShownAdSeconds = _secondsNow();
}
