namespace Orvane.Server.Engagement;

/// <summary>Settings of an ad reward (section "AdReward").</summary>
public sealed class AdRewardSettings
{
    /// <summary>The in-game currency one watched rewarded ad credits.</summary>
    public long HardCurrency { get; set; } = 10;
}
