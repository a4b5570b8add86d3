namespace Orvane.Settings;

using Orvane.Core.Data;

/// <summary>What a referral earns: the referrer's share of payouts, the new player's ticket bonus, and for how many days.</summary>
public sealed class ReferralRewardData
{
    public ReferralRewardData()
    {
    }

    public ReferralRewardData(DataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        SatsPercent = Int(node, "satsPercent");
        TicketBonus = Int(node, "ticketBonus");
        ClaimDays = Int(node, "satsTimeWindowSeconds") / 86_400;
    }

    public int SatsPercent { get; }

    public int TicketBonus { get; }

    /// <summary>The claim window in whole days, truncated.</summary>
    public int ClaimDays { get; }

    private static int Int(DataObject node, string key) => ReportedRead.OrDefault(() => node.OptionalInt(key) ?? 0, 0);
}
