using Engine.Threading;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Platform.Realtime;
using Orvane.Reactive;

namespace Orvane.Ads;

/// <summary>
/// The facade through which the game shows ads. It forwards to the one registered
/// <see cref="IAdsPlugin"/> and keeps it told of the signed-in player's id; without a plugin
/// every call answers at once as if no ad were available (and reports the unexpected state), so
/// a game never waits for an ad that cannot come. Main thread only.
/// </summary>
public sealed class AdsService : IDisposable
{
    public const string RevenueBankKey = "bank";
    public const string RevenueKey = "cumulativeAdRevenue";

    private readonly UserWrapper _user;
    private readonly IAdRevenueAccount _account;
    private readonly TimeProvider _time;
    private readonly SubscriptionGroup _subscriptions = new();
    private IAdsPlugin? _plugin;
    private RewardedAdAvailabilityChangedCallback? _chained;

    /// <summary>The facade over the player's cloud account and profile.</summary>
    public AdsService(UserWrapper user, Account.CloudAccount account, Profile.CloudProfile profile, TimeProvider? time = null)
        : this(user, new CloudAdRevenueAccount(account, profile), time)
    {
    }

    public AdsService(UserWrapper user, IAdRevenueAccount account, TimeProvider? time = null)
    {
        _user = user ?? throw new ArgumentNullException(nameof(user));
        _account = account ?? throw new ArgumentNullException(nameof(account));
        _time = time ?? TimeUtility.Clock;
    }

    public delegate void InterstitialAdCallback();

    public delegate void RewardedAdCallback(string placement, bool rewarded);

    public delegate void RewardedAdAvailabilityChangedCallback(bool available);

    /// <summary>Chained after the plugin's own callback when the plugin registers; a value assigned later is not chained.</summary>
    public RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

    /// <summary>Whether the player may skip interstitials (a profile ability; not the plugin's business).</summary>
    public bool BlockInterstitialAds => _account.HasBlockInterstitialAdsAbility;

    public void SetAdsPlugin(IAdsPlugin plugin)
    {
        if (plugin is null || _plugin is not null)
        {
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
            return;
        }
        _plugin = plugin;
        _chained = OnRewardedAdAvailabilityChanged;
        if (_chained is not null)
            plugin.OnRewardedAdAvailabilityChanged += _chained;
        _user.UserData
            .Filter(data => !string.IsNullOrEmpty(data.UserId))
            .Subscribe(data => plugin.SetUserId(data.UserId))
            .AddTo(_subscriptions);
    }

    public void ShowInterstitialAd(InterstitialAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_plugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
            callback();
            return;
        }
        _plugin.ShowInterstitialAd(callback);
    }

    public void ShowRewardedAd(string placement, RewardedAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_plugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
            callback(placement, false);
            return;
        }
        _plugin.ShowRewardedAd(placement, callback);
    }

    public bool IsRewardedAdReady()
    {
        if (_plugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState(OrvaneAnalytics.UnexpectedState);
            return false;
        }
        return _plugin.IsRewardedAdReady();
    }

    /// <summary>
    /// Adds <paramref name="newRevenue"/> to the player's total ad revenue and logs each threshold's
    /// event when this revenue carries the total over its minimum inside its time window. The
    /// total is added on the database (not overwritten from the local copy), without waiting (a
    /// refused or failed write is logged as an exception and so reaches crash reporting);
    /// nothing is written before the account is attached to its node.
    /// </summary>
    public void ReportAdRevenue(double newRevenue, CumulativeAdRevenueThreshold[] thresholds)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        if (double.IsNaN(newRevenue) || double.IsInfinity(newRevenue))
            throw new ArgumentOutOfRangeException(nameof(newRevenue), "The revenue is not a number");
        var previous = _account.CumulativeAdRevenue;
        var startMs = _account.BankCreatedAt ?? _user.CreationTimestamp;
        var start = TimeUtility.FromUnixTime(startMs / 1000);
        var now = _time.GetUtcNow().UtcDateTime;
        foreach (var threshold in thresholds)
        {
            if (previous < threshold.minRevenue
                && previous + newRevenue >= threshold.minRevenue
                && now <= start.AddMinutes(threshold.timeWindowInMinutes))
            {
                OrvaneAnalytics.LogEvent(threshold.eventId);
            }
        }

        if (_account.Reference is not { } account)
        {
            TLog.Warning("Ad revenue not stored: the account is not attached yet");
            return;
        }
        account.Child(RevenueBankKey).Child(RevenueKey).RunTransactionAsync(data =>
        {
            data.Value = ToDouble(data.Value) + newRevenue;
            return TransactionResult.Success(data);
        }).Forget();
    }

    /// <summary>Ends the user-data subscription and takes the service's callback off the plugin.</summary>
    public void Dispose()
    {
        _subscriptions.Terminate();
        if (_plugin is not null && _chained is not null)
            _plugin.OnRewardedAdAvailabilityChanged -= _chained;
        _chained = null;
    }

    private static double ToDouble(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d => d,
        float f => f,
        decimal m => (double)m,
        _ => 0,
    };
}
