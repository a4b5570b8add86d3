using Orvane.Analytics;
using Orvane.Core;
using Orvane.Localization;

namespace Orvane.Loading;

/// <summary>
/// The privacy consent of the first launch. One answer is taken per launch: a second tap (the panel
/// stays up until the next job switches it) neither stores nor raises anything again.
/// </summary>
public sealed class PrivacyController
{
    private readonly OrvaneConfig _config;
    private readonly UserPrefs _userPrefs;
    private bool _answered;

    public delegate void VoidCallback();

    public PrivacyController(OrvaneConfig config, UserPrefs userPrefs)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        LoadingHeaderController = new LoadingHeaderController(config);
        PrivacyLabelText1 = OrvaneStrings.Main.ForKey("privacy_panel.instructions1").Replace("{{platformIdentifier}}", "AAID", StringComparison.Ordinal);
        PrivacyUrl = SupportUtility.PrivacyPolicyUrl;
        PrivacyLabelText2 = OrvaneStrings.Main.ForKey("privacy_panel.instructions2");
    }

    public event VoidCallback? OnPrivacyPolicyComplete;

    public string PrivacyLabelText1 { get; }

    public string PrivacyUrl { get; }

    public string PrivacyLabelText2 { get; }

    public LoadingHeaderController LoadingHeaderController { get; }

    /// <summary>The question was answered on an earlier launch (or in this one).</summary>
    public bool PrivacyPolicyAsked => _userPrefs.PrivacyPolicyAsked;

    /// <summary>True once an answer was taken in this launch: the panel's buttons stop taking taps.</summary>
    public bool Answered => _answered;

    public void OnPrivacyPolicyClick() => SupportUtility.OpenPrivacyPolicy();

    public void OnAgreeClick() => Answer(true);

    public void OnDisagreeClick() => Answer(false);

    public void SetPersonalizedAdsConsent(bool hasConsent)
    {
        _userPrefs.PrivacyPolicyAsked = true;
        _userPrefs.HasConsentToShowPersonalizedAds = hasConsent;
        AnalyticsManager.LogAdTracking(hasConsent);
    }

    private void Answer(bool hasConsent)
    {
        if (_answered)
            return;
        _answered = true;
        SetPersonalizedAdsConsent(hasConsent);
        OnPrivacyPolicyComplete?.Invoke();
    }
}
