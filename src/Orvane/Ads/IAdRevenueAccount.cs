using Orvane.Platform.Realtime;

namespace Orvane.Ads;

/// <summary>What the ads facade reads of the player's cloud account and profile.</summary>
public interface IAdRevenueAccount
{
    /// <summary>The profile's ability to skip interstitials.</summary>
    bool HasBlockInterstitialAdsAbility { get; }

    /// <summary>The account's <c>bank.cumulativeAdRevenue</c> as last received.</summary>
    double CumulativeAdRevenue { get; }

    /// <summary>The account's <c>bank.createdAt</c> in Unix milliseconds, when present.</summary>
    long? BankCreatedAt { get; }

    /// <summary>The account node's reference; none before the account is attached to its node.</summary>
    IDatabaseReference? Reference { get; }
}
