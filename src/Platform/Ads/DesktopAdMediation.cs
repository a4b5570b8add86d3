namespace Orvane.Platform.Ads;

/// <summary>
/// The desktop's ad-mediation service: one interstitial and one rewarded ad unit. Each unit loads
/// an ad (taking <see cref="LoadSeconds"/>), keeps it until shown, and loads the next one when it
/// closes. A failed load is retried after 2, 4, 8 … seconds, at most <see cref="MaxRetrySeconds"/>;
/// failures are injected with <see cref="FailNextLoads"/> or <see cref="NoFill"/>. Showing hands
/// the ad to the window's <see cref="IAdPresenter"/>; a rewarded ad watched for
/// <see cref="RewardedSeconds"/> earns its reward. Time runs through <see cref="Update"/>, which
/// the window calls once a frame with the frame's real time. Main thread only; every event is
/// raised from <see cref="Update"/> or from a call of the app.
/// </summary>
public sealed class DesktopAdMediation
{
    public const string InterstitialUnitId = "standin-interstitial";
    public const string RewardedUnitId = "standin-rewarded";
    public const string NetworkName = "Stand-in Ads";

    private readonly Unit _interstitial;
    private readonly Unit _rewarded;
    private IAdPresenter? _presenter;
    private bool _initialized;

    public DesktopAdMediation()
    {
        _interstitial = new Unit(this, AdFormat.Interstitial, InterstitialUnitId);
        _rewarded = new Unit(this, AdFormat.Rewarded, RewardedUnitId);
    }

    public event Action<AdInfo>? AdLoaded;
    public event Action<AdLoadFailure>? AdLoadFailed;
    public event Action<AdInfo, string>? AdDisplayed;

    /// <summary>The ad could not be shown (none ready, or another ad is on screen).</summary>
    public event Action<AdFormat, string, string>? AdDisplayFailed;

    /// <summary>The ad closed; the app resumes.</summary>
    public event Action<AdInfo, string>? AdHidden;

    public event Action<AdRevenue>? RevenuePaid;
    public event Action<AdReward>? RewardReceived;

    public double LoadSeconds { get; set; } = 0.5;
    public double MaxRetrySeconds { get; set; } = 64;

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public double InterstitialSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must play to earn its reward.</summary>
    public double RewardedSeconds { get; set; } = 10;

    public double InterstitialRevenueUsd { get; set; } = 0.012;
    public double RewardedRevenueUsd { get; set; } = 0.025;
    public string RewardLabel { get; set; } = "reward";
    public int RewardAmount { get; set; } = 1;

    /// <summary>While set, every load of the format fails ("no fill").</summary>
    public bool NoFill { get; set; }

    public bool IsInitialized => _initialized;
    public bool IsInterstitialReady => _interstitial.Ready is not null;
    public bool IsRewardedReady => _rewarded.Ready is not null;

    /// <summary>The ad on screen, or null.</summary>
    public AdInfo? Showing => _interstitial.Showing ?? _rewarded.Showing;

    /// <summary>How many loads the unit has tried since its last success.</summary>
    public int FailedAttempts(AdFormat format) => UnitOf(format).FailedAttempts;

    /// <summary>Seconds until the unit's next load starts (after a failure), or 0.</summary>
    public double RetryInSeconds(AdFormat format) => UnitOf(format).RetryIn;

    /// <summary>Makes the next <paramref name="count"/> loads of the format fail with <paramref name="message"/>.</summary>
    public void FailNextLoads(AdFormat format, int count, string code = "no_fill", string message = "No fill")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var unit = UnitOf(format);
        unit.InjectedFailures = count;
        unit.InjectedCode = code;
        unit.InjectedMessage = message;
    }

    /// <summary>Starts the service with the window that shows its ads; both units start loading.</summary>
    public void Initialize(IAdPresenter presenter)
    {
        _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        if (_initialized)
            return;
        _initialized = true;
        _interstitial.Load();
        _rewarded.Load();
    }

    public void ShowInterstitial(string placement) => Show(_interstitial, placement);

    public void ShowRewarded(string placement) => Show(_rewarded, placement);

    /// <summary>Advances loads, retries and the ad on screen by <paramref name="realSeconds"/>.</summary>
    public void Update(double realSeconds)
    {
        if (!_initialized || realSeconds < 0 || double.IsNaN(realSeconds))
            return;
        _interstitial.Advance(realSeconds);
        _rewarded.Advance(realSeconds);
        if (Showing is not null)
            _presenter?.Tick(realSeconds);
    }

    private void Show(Unit unit, string placement)
    {
        placement ??= "";
        if (!_initialized || unit.Ready is not { } ad || Showing is not null || _presenter is null)
        {
            AdDisplayFailed?.Invoke(unit.Format, placement, Showing is not null ? "Another ad is showing" : "No ad is ready");
            return;
        }
        unit.Ready = null;
        unit.Showing = ad;
        var playSeconds = unit.Format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds;
        var earned = false;
        _presenter.Present(new AdPresentation(ad, placement, playSeconds,
            onPlayedThrough: () =>
            {
                if (unit.Format != AdFormat.Rewarded || earned || unit.Showing != ad)
                    return;
                earned = true;
                RewardReceived?.Invoke(new AdReward(ad, placement, RewardLabel, RewardAmount));
            },
            onClosed: () =>
            {
                if (unit.Showing != ad)
                    return;
                unit.Showing = null;
                AdHidden?.Invoke(ad, placement);
                unit.Load();
            }));
        AdDisplayed?.Invoke(ad, placement);
        RevenuePaid?.Invoke(new AdRevenue(ad, placement, unit.Format == AdFormat.Rewarded ? RewardedRevenueUsd : InterstitialRevenueUsd));
    }

    private Unit UnitOf(AdFormat format) => format == AdFormat.Rewarded ? _rewarded : _interstitial;

    private sealed class Unit(DesktopAdMediation owner, AdFormat format, string unitId)
    {
        private double _loadingFor = -1;

        public AdFormat Format { get; } = format;
        public AdInfo? Ready { get; set; }
        public AdInfo? Showing { get; set; }
        public int FailedAttempts { get; private set; }
        public double RetryIn { get; private set; }
        public int InjectedFailures { get; set; }
        public string InjectedCode { get; set; } = "";
        public string InjectedMessage { get; set; } = "";

        public void Load()
        {
            if (Ready is not null || _loadingFor >= 0)
                return;
            RetryIn = 0;
            _loadingFor = 0;
        }

        public void Advance(double seconds)
        {
            if (RetryIn > 0)
            {
                RetryIn = Math.Max(0, RetryIn - seconds);
                if (RetryIn == 0)
                    _loadingFor = 0;
                return;
            }
            if (_loadingFor < 0)
                return;
            _loadingFor += seconds;
            if (_loadingFor < owner.LoadSeconds)
                return;
            _loadingFor = -1;
            if (owner.NoFill || InjectedFailures > 0)
            {
                var (code, message) = InjectedFailures > 0 ? (InjectedCode, InjectedMessage) : ("no_fill", "No fill");
                if (InjectedFailures > 0)
                    InjectedFailures--;
                FailedAttempts++;
                RetryIn = Math.Min(owner.MaxRetrySeconds, Math.Pow(2, Math.Min(FailedAttempts, 30)));
                owner.AdLoadFailed?.Invoke(new AdLoadFailure(Format, unitId, code, message, FailedAttempts, RetryIn));
                return;
            }
            FailedAttempts = 0;
            Ready = new AdInfo(Format, unitId, $"{unitId}-{Guid.NewGuid():N}", NetworkName);
            owner.AdLoaded?.Invoke(Ready);
        }
    }
}
