using System.Buffers;

namespace Orvane.Platform.Ads;

/// <summary>
/// The desktop's ad-mediation service. It starts with its SDK key (<see cref="SetSdkKey"/>,
/// <see cref="Initialize"/>, then <see cref="Initialized"/>); each ad unit, interstitial or
/// rewarded, is known by its id from its first load. A load takes <see cref="LoadSeconds"/> and
/// keeps the ad until it is shown; a failed load leaves the unit empty until the app loads it
/// again (the service never retries by itself, and loads nothing after a show). Failures are
/// injected with <see cref="FailNextLoads"/> or <see cref="NoFill"/>. Showing hands the ad to the
/// window's <see cref="IAdPresenter"/>; a rewarded ad watched for <see cref="RewardedSeconds"/>
/// earns its reward. Time runs through <see cref="Update"/>, which the window calls once a frame
/// with the frame's real time. Main thread only; every event is raised from <see cref="Update"/>
/// or from a call of the app.
/// </summary>
public sealed class DesktopAdMediation
{
    public const int SdkKeyLength = 86;
    public const string NetworkName = "Stand-in Ads";

    private static readonly SearchValues<char> s_keyCharacters = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

    // the same units in the order they were first loaded: advanced each frame without allocating
    private readonly List<Unit> _unitOrder = [];

    // the injected failures of each format: how many loads are left to fail, and how
    private readonly (int Count, string Code, string Message)[] _injected = [(0, "", ""), (0, "", "")];
    private IAdPresenter? _presenter;
    private string? _sdkKey;
    private bool _initializing;

    public event Action? Initialized;
    public event Action<AdInfo>? AdLoaded;
    public event Action<AdLoadFailure>? AdLoadFailed;
    public event Action<AdInfo>? AdDisplayed;
    public event Action<AdInfo>? AdClicked;

    /// <summary>The ad could not be shown (none ready, or another ad is on screen).</summary>
    public event Action<AdDisplayFailure>? AdDisplayFailed;

    /// <summary>The ad closed; the app resumes.</summary>
    public event Action<AdInfo>? AdHidden;

    public event Action<AdInfo>? RevenuePaid;
    public event Action<AdReward>? RewardReceived;

    public double LoadSeconds { get; set; } = 0.5;

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public double InterstitialSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded ad must play to earn its reward.</summary>
    public double RewardedSeconds { get; set; } = 10;

    public double InterstitialRevenueUsd { get; set; } = 0.012;
    public double RewardedRevenueUsd { get; set; } = 0.025;
    public string RewardLabel { get; set; } = "reward";
    public int RewardAmount { get; set; } = 1;

    /// <summary>While set, every load fails ("no fill").</summary>
    public bool NoFill { get; set; }

    /// <summary>Whether the player agreed to personalised ads (the stand-in shows the same ads either way).</summary>
    public bool HasUserConsent { get; set; }

    /// <summary>The id the app gave for the player.</summary>
    public string UserId { get; set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public AdInfo? Showing
    {
        get
        {
            foreach (var unit in _unitOrder)
                if (unit.Showing is { } ad)
                    return ad;
            return null;
        }
    }

    /// <summary>How many loads the service has started for the unit.</summary>
    public int LoadsStarted(string adUnitId) => _units.TryGetValue(adUnitId, out var unit) ? unit.LoadsStarted : 0;

    /// <summary>The service's key: <see cref="SdkKeyLength"/> letters, digits, "-" or "_".</summary>
    public void SetSdkKey(string key)
    {
        if (key is null || key.Length != SdkKeyLength || key.AsSpan().ContainsAnyExcept(s_keyCharacters))
            throw new ArgumentException($"The ad service's SDK key is {SdkKeyLength} letters, digits, '-' or '_'.", nameof(key));
        _sdkKey = key;
    }

    /// <summary>The window that shows the service's ads.</summary>
    public void UsePresenter(IAdPresenter presenter) => _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));

    /// <summary>Starts the service; <see cref="Initialized"/> follows on the next update.</summary>
    public void Initialize()
    {
        if (_sdkKey is null)
            throw new InvalidOperationException("The ad service starts only with its SDK key.");
        if (!IsInitialized)
            _initializing = true;
    }

    public void LoadInterstitial(string adUnitId) => UnitFor(adUnitId, AdFormat.Interstitial).Load();

    public void LoadRewardedAd(string adUnitId) => UnitFor(adUnitId, AdFormat.Rewarded).Load();

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    public void ShowInterstitial(string adUnitId, string placement = "") => Show(UnitFor(adUnitId, AdFormat.Interstitial), placement);

    public void ShowRewardedAd(string adUnitId, string placement) => Show(UnitFor(adUnitId, AdFormat.Rewarded), placement);

    /// <summary>Makes the next <paramref name="count"/> loads of the format fail with <paramref name="message"/>.</summary>
    public void FailNextLoads(AdFormat format, int count, string code = "no_fill", string message = "No fill")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _injected[(int)format] = (count, code, message);
    }

    /// <summary>Advances the start, the loads and the ad on screen by <paramref name="realSeconds"/>.</summary>
    public void Update(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
            return;
        if (_initializing)
        {
            _initializing = false;
            IsInitialized = true;
            Initialized?.Invoke();
        }
        if (!IsInitialized)
            return;
        // a unit first loaded from an event of this update starts with the next one
        for (int i = 0, count = _unitOrder.Count; i < count; i++)
            _unitOrder[i].Advance(realSeconds);
        if (Showing is not null)
            _presenter?.Tick(realSeconds);
    }

    private bool IsReady(string adUnitId, AdFormat format) =>
        _units.TryGetValue(adUnitId ?? "", out var unit) && unit.Format == format && unit.Ready is not null;

    private Unit UnitFor(string adUnitId, AdFormat format)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        if (!_units.TryGetValue(adUnitId, out var unit))
        {
            _units[adUnitId] = unit = new Unit(this, format, adUnitId);
            _unitOrder.Add(unit);
        }
        if (unit.Format != format)
            throw new ArgumentException($"The ad unit {adUnitId} is a {unit.Format} unit.", nameof(adUnitId));
        return unit;
    }

    private void Show(Unit unit, string placement)
    {
        placement ??= "";
        if (!IsInitialized || unit.Ready is not { } loaded || Showing is not null || _presenter is null)
        {
            AdDisplayFailed?.Invoke(new AdDisplayFailure(unit.Format, unit.AdUnitId, placement, Showing is not null ? "Another ad is showing" : "No ad is ready"));
            return;
        }
        var ad = loaded with { Placement = placement };
        unit.Ready = null;
        unit.Showing = ad;
        var playSeconds = unit.Format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds;
        var earned = false;
        _presenter.Present(new AdPresentation(ad, playSeconds,
            onPlayedThrough: () =>
            {
                if (unit.Format != AdFormat.Rewarded || earned || unit.Showing != ad)
                    return;
                earned = true;
                RewardReceived?.Invoke(new AdReward(ad, RewardLabel, RewardAmount));
            },
            onClicked: () =>
            {
                if (unit.Showing == ad)
                    AdClicked?.Invoke(ad);
            },
            onClosed: () =>
            {
                if (unit.Showing != ad)
                    return;
                unit.Showing = null;
                AdHidden?.Invoke(ad);
            }));
        AdDisplayed?.Invoke(ad);
        RevenuePaid?.Invoke(ad);
    }

    private sealed class Unit(DesktopAdMediation owner, AdFormat format, string adUnitId)
    {
        private double _loadingFor = -1;

        public AdFormat Format { get; } = format;
        public string AdUnitId { get; } = adUnitId;
        public AdInfo? Ready { get; set; }
        public AdInfo? Showing { get; set; }
        public int LoadsStarted { get; private set; }

        public void Load()
        {
            if (Ready is not null || _loadingFor >= 0)
                return;
            LoadsStarted++;
            _loadingFor = 0;
        }

        public void Advance(double seconds)
        {
            if (_loadingFor < 0)
                return;
            _loadingFor += seconds;
            if (_loadingFor < owner.LoadSeconds)
                return;
            _loadingFor = -1;
            ref var injected = ref owner._injected[(int)Format];
            if (owner.NoFill || injected.Count > 0)
            {
                var (code, message) = injected.Count > 0 ? (injected.Code, injected.Message) : ("no_fill", "No fill");
                if (injected.Count > 0)
                    injected.Count--;
                owner.AdLoadFailed?.Invoke(new AdLoadFailure(Format, AdUnitId, code, message));
                return;
            }
            var revenue = Format == AdFormat.Rewarded ? owner.RewardedRevenueUsd : owner.InterstitialRevenueUsd;
            Ready = new AdInfo(Format, AdUnitId, $"{AdUnitId}-{Guid.NewGuid():N}", NetworkName, "", revenue);
            owner.AdLoaded?.Invoke(Ready);
        }
    }
}
