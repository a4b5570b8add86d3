namespace Orvane.Profile;

/// <summary>A wallet the player has cashed out to: its id and the time of the last use (Unix ms).</summary>
public class UsedWallet(string walletId, long lastUsed)
{
    public string WalletId { get; } = walletId;

    public long LastUsed { get; } = lastUsed;
}
