namespace Orvane.Account;

using Orvane.Core.Data;

/// <summary>One rewarded ad the player watched; a missing field is reported.</summary>
public sealed class WatchedAdData(DataObject node)
{
    public string AdId { get; } = node.StringOrReport("adId", "<null>");

    public string PlacementId { get; } = node.StringOrReport("placementId", "<null>");

    public long WatchDate { get; } = node.LongOrReport("watchDate", 0);
}
