using System.Runtime.CompilerServices;
using Engine;
using Orvane.Ads;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Platform.Ads;

namespace Pellam.Ads;

/// <summary>
/// The game's ads plugin: the device's ad-mediation service behind the SDK's ads facade. When
/// created it starts the service and registers itself; once the service has started it passes the
/// player's ad consent and both presenters load their units. Shows go to the presenters. One per
/// app run: it survives scene loads, and a later copy in the same engine removes itself.
/// </summary>
public sealed class AppLovinAdsPlugin : Behaviour, IAdsPlugin
{
    public const string AdPlatform = "max";
    public const string Currency = "USD";

    private static readonly ConditionalWeakTable<Runtime, AppLovinAdsPlugin> s_instances = new();

    private bool _started;

    public InterstitialAdPresenter InterstitialAdPresenter { get; set; } = null!;
    public RewardedAdPresenter RewardedAdPresenter { get; set; } = null!;
    public DesktopAdMediation Mediation { get; set; } = null!;

    /// <summary>The mediation service's key, from the app's configuration.</summary>
    public string SdkKey { get; set; } = "";

    /// <summary>Whether the player agreed to personalised ads; read when the service has started.</summary>
    public Func<bool> HasConsentToShowPersonalizedAds { get; set; } = () => false;

    /// <summary>Hands the plugin to the SDK's ads facade; none for a game without the SDK.</summary>
    public Action<IAdsPlugin>? Register { get; set; }

    public AdsService.RewardedAdAvailabilityChangedCallback? OnRewardedAdAvailabilityChanged { get; set; }

    /// <summary>The id last handed to the mediation service: the player's id as hexadecimal text.</summary>
    public string MediationUserId => Mediation.UserId;

    /// <summary>The live plugin of <paramref name="runtime"/>, or null.</summary>
    public static AppLovinAdsPlugin? Instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_instances.TryGetValue(runtime, out var plugin) && plugin.IsAlive ? plugin : null;
    }

    /// <summary>Builds the plugin with its two presenters on an object of its own.</summary>
    public static AppLovinAdsPlugin Create(Runtime runtime, DesktopAdMediation mediation, string sdkKey, Func<bool>? hasConsent = null, Action<IAdsPlugin>? register = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(mediation);
        using (runtime.BeginBuild())
        {
            var go = new GameObject(runtime, nameof(AppLovinAdsPlugin));
            var interstitial = go.AddComponent<InterstitialAdPresenter>(p => p.Mediation = mediation);
            var rewarded = go.AddComponent<RewardedAdPresenter>(p => p.Mediation = mediation);
            return go.AddComponent<AppLovinAdsPlugin>(p =>
            {
                p.InterstitialAdPresenter = interstitial;
                p.RewardedAdPresenter = rewarded;
                p.Mediation = mediation;
                p.SdkKey = sdkKey;
                p.HasConsentToShowPersonalizedAds = hasConsent ?? (() => false);
                p.Register = register;
            });
        }
    }

    public void ShowInterstitialAd(AdsService.InterstitialAdCallback callback) => InterstitialAdPresenter.ShowInterstitialAd(callback);

    public void ShowRewardedAd(string placement, AdsService.RewardedAdCallback callback) => RewardedAdPresenter.ShowRewardedAd(placement, callback);

    public bool IsRewardedAdReady() => RewardedAdPresenter.IsRewardedAdReady();

    public void SetUserId(string userId) => Mediation.UserId = StringUtility.StringToHex(userId ?? "");

    /// <summary>The analytics event of a shown ad.</summary>
    public static void LogAdImpression(AdInfo adInfo, string adFormat)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        OrvaneAnalytics.LogEvent("ad_impression",
            new EventParameter("ad_platform", AdPlatform),
            new EventParameter("ad_source", adInfo.NetworkName),
            new EventParameter("ad_unit_name", adInfo.AdUnitId),
            new EventParameter("ad_format", adFormat),
            new EventParameter("placement", adInfo.Placement),
            new EventParameter("currency", Currency),
            new EventParameter("value", adInfo.RevenueUsd));
    }

    /// <summary>The analytics event of a tapped ad.</summary>
    public static void LogAdClick(AdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        OrvaneAnalytics.LogEvent("ad_click", "placement", adInfo.Placement);
    }

    protected override void Awake()
    {
        if (Instance(Runtime) is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instances.AddOrUpdate(Runtime, this);
        DontDestroyOnLoad(GameObject);
        _started = true;
        InterstitialAdPresenter.Initialize();
        RewardedAdPresenter.Initialize();
        Mediation.Initialized += OnMediationInitialized;
        Mediation.SetSdkKey(SdkKey);
        Mediation.Initialize();
        Register?.Invoke(this);
        // the listeners the facade chained in, and any added later
        RewardedAdPresenter.OnRewardedAdAvailabilityChanged += available => OnRewardedAdAvailabilityChanged?.Invoke(available);
    }

    protected override void OnDestroy()
    {
        if (_started)
            Mediation.Initialized -= OnMediationInitialized;
    }

    private void OnMediationInitialized()
    {
        Mediation.HasUserConsent = HasConsentToShowPersonalizedAds();
        InterstitialAdPresenter.LoadAd();
        RewardedAdPresenter.LoadAd();
    }
}
