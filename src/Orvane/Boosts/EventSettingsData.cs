namespace Orvane.Boosts;

using Orvane.Core.Data;

/// <summary>The draw's settings node: whether the purchasable jackpot has reached its maximum.</summary>
public sealed class EventSettingsData(DataObject data)
{
    public bool IAPJackpotMaxReached { get; } = data.OptionalBool("iAPJackpotMaxReached") == true;
}
