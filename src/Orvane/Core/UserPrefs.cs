namespace Orvane.Core;

using Engine.Device;

/// <summary>
/// The one gateway to the device's preference store: every device-local flag and string of the
/// SDK, under fixed keys. Flags are stored as 1 or 0 (any non-zero integer reads true); absent
/// flags read false and absent strings "". The store persists every write. Main thread only.
/// </summary>
public sealed class UserPrefs(Preferences preferences)
{
    private readonly Preferences _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));

    public bool CloudMessagingAsked
    {
        get => Flag("cloudMessagingAsked");
        set => SetBool("cloudMessagingAsked", value);
    }

    public bool CloudMessagingEnabled
    {
        get => Flag("cloudMessagingEnabled");
        set => SetBool("cloudMessagingEnabled", value);
    }

    public bool PrivacyPolicyAsked
    {
        get => Flag("privacyPolicyAsked");
        set => SetBool("privacyPolicyAsked", value);
    }

    public bool HasConsentToShowPersonalizedAds
    {
        get => Flag("hasConsentToShowPersonalizedAds");
        set => SetBool("hasConsentToShowPersonalizedAds", value);
    }

    public bool PlayerCannotCompleteJobs
    {
        get => Flag("playerCannotCompleteJobs");
        set => SetBool("playerCannotCompleteJobs", value);
    }

    public string LastSentFcmToken
    {
        get => Text("lastSentFCMToken");
        set => SetString("lastSentFCMToken", value);
    }

    public string LastInterstitialAlertRewardId
    {
        get => Text("lastInterstitialAlertRewardId");
        set => SetString("lastInterstitialAlertRewardId", value);
    }

    public string LastReferralCode
    {
        get => Text("lastReferralCode");
        set => SetString("lastReferralCode", value);
    }

    public string LastWalletUsed
    {
        get => Text("lastWalletUsed");
        set => SetString("lastWalletUsed", value);
    }

    public bool HasShownWalletInstructions(string walletId) => Flag("walletInstructions" + walletId);

    public void SetShownWalletInstructions(string walletId, bool shown) => SetBool("walletInstructions" + walletId, shown);

    public bool HasShownGamePromotionId(string promotionId) => Flag("gamePromotionId" + promotionId);

    public void SetShownGamePromotionId(string promotionId, bool shown) => SetBool("gamePromotionId" + promotionId, shown);

    public bool HasDismissedBannerPromotionId(string promotionId) => Flag("bannerPromotionId" + promotionId);

    public void DismissBannerPromotionId(string promotionId, bool dismiss) => SetBool("bannerPromotionId" + promotionId, dismiss);

    /// <summary>No value when the key is absent; otherwise whether the stored integer is not zero.</summary>
    public bool? GetBool(string key) => _preferences.HasKey(key) ? _preferences.GetInt(key) != 0 : null;

    public void SetBool(string key, bool value) => _preferences.SetInt(key, value ? 1 : 0);

    /// <summary>Null when the key is absent.</summary>
    public string? GetString(string key) => _preferences.HasKey(key) ? _preferences.GetString(key) : null;

    /// <summary>Stores the text; null is stored as "", which reads the same as an absent key.</summary>
    public void SetString(string key, string? value) => _preferences.SetString(key, value ?? string.Empty);

    private bool Flag(string key) => GetBool(key) ?? false;

    private string Text(string key) => GetString(key) ?? string.Empty;
}
