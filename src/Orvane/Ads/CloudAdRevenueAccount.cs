using Orvane.Account;
using Orvane.Platform.Realtime;
using Orvane.Profile;

namespace Orvane.Ads;

/// <summary>The ads facade's view of the cloud account (the bank's revenue and creation time, its node) and profile (the skip ability).</summary>
public sealed class CloudAdRevenueAccount(CloudAccount account, CloudProfile profile) : IAdRevenueAccount
{
    private readonly CloudAccount _account = account ?? throw new ArgumentNullException(nameof(account));
    private readonly CloudProfile _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    public bool HasBlockInterstitialAdsAbility => _profile.HasBlockIntersitialAdsAbility;

    public double CumulativeAdRevenue => _account.LocalData?.Bank.CumulativeAdRevenue ?? 0;

    public long? BankCreatedAt => _account.LocalData?.Bank.CreatedAt;

    public IDatabaseReference? Reference => _account.Reference;
}
