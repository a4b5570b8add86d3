using Engine;
using Orvane.Platform.Ads;

namespace Pellam.Ads;

/// <summary>
/// What the two presenters share: one ad unit of the mediation service kept loaded (a failed
/// load is retried after the growing delay of <see cref="AdLoadRetry"/>, a new load starts after
/// each show), and its impressions and clicks logged.
/// </summary>
public abstract class AdUnitPresenter : Behaviour
{
    private bool _listening;

    public DesktopAdMediation Mediation { get; set; } = null!;

    public AdLoadRetry Retry { get; } = new();

    /// <summary>The unit this presenter handles.</summary>
    protected abstract string AdUnitId { get; }

    /// <summary>The unit's format as the impression event names it.</summary>
    protected abstract string ImpressionFormat { get; }

    /// <summary>Asks the service to load the unit.</summary>
    public abstract void LoadAd();

    /// <summary>Listens to the service's events of the unit.</summary>
    public void Initialize()
    {
        if (_listening)
            return;
        _listening = true;
        Listen(true);
    }

    /// <summary>The unit holds an ad.</summary>
    protected virtual void OnAdLoaded() => Retry.Succeeded();

    /// <summary>The ad shown at <paramref name="placement"/> has closed or could not be shown; a new load follows.</summary>
    protected abstract void OnAdEnded(string placement);

    /// <summary>Subscribes (or unsubscribes) the unit's events; presenters with more events add theirs.</summary>
    protected virtual void Listen(bool on)
    {
        if (on)
        {
            Mediation.AdLoaded += Loaded;
            Mediation.AdLoadFailed += LoadFailed;
            Mediation.AdClicked += Clicked;
            Mediation.AdDisplayed += Displayed;
            Mediation.AdHidden += Hidden;
            Mediation.AdDisplayFailed += DisplayFailed;
        }
        else
        {
            Mediation.AdLoaded -= Loaded;
            Mediation.AdLoadFailed -= LoadFailed;
            Mediation.AdClicked -= Clicked;
            Mediation.AdDisplayed -= Displayed;
            Mediation.AdHidden -= Hidden;
            Mediation.AdDisplayFailed -= DisplayFailed;
        }
    }

    protected bool Ours(string adUnitId) => adUnitId == AdUnitId;

    protected override void Update()
    {
        if (Retry.Advance(Time.UnscaledDeltaTime))
            LoadAd();
    }

    protected override void OnDestroy()
    {
        if (_listening)
            Listen(false);
    }

    private void Loaded(AdInfo ad)
    {
        if (Ours(ad.AdUnitId))
            OnAdLoaded();
    }

    private void LoadFailed(AdLoadFailure failure)
    {
        if (Ours(failure.AdUnitId))
            Retry.Failed();
    }

    private void Clicked(AdInfo ad)
    {
        if (Ours(ad.AdUnitId))
            AppLovinAdsPlugin.LogAdClick(ad);
    }

    private void Displayed(AdInfo ad)
    {
        if (Ours(ad.AdUnitId))
            AppLovinAdsPlugin.LogAdImpression(ad, ImpressionFormat);
    }

    private void Hidden(AdInfo ad)
    {
        if (!Ours(ad.AdUnitId))
            return;
        OnAdEnded(ad.Placement);
        LoadAd();
    }

    private void DisplayFailed(AdDisplayFailure failure)
    {
        if (!Ours(failure.AdUnitId))
            return;
        OnAdEnded(failure.Placement);
        LoadAd();
    }
}
