namespace Orvane.Server.Referrals;

/// <summary>Settings of the referral links (section "Referrals").</summary>
public sealed class ReferralSettings
{
    /// <summary>The host of the players' referral links.</summary>
    public string Domain { get; set; } = ReferralEndpoints.DefaultDomain;
}
