namespace Orvane.Profile;

/// <summary>A used Lightning-address wallet, with the address it last paid to.</summary>
public sealed class LnAddressUsedWallet(string walletId, long lastUsed, string lightningAddress) : UsedWallet(walletId, lastUsed)
{
    public string LightningAddress { get; } = lightningAddress;
}
