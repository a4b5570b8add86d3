namespace Orvane.Profile;

using Orvane.Claim;
using Orvane.Core.Data;

/// <summary>The wallets used for cash-outs, <c>usedWallets</c> of the profile, in key order; entries of an unknown kind are skipped.</summary>
public sealed class UsedWalletsData
{
    public UsedWalletsData(DataObject profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var node = ReportedRead.OrDefault(() => profile.ChildOrCreateEmpty("usedWallets"), new DataObject());
        foreach (var walletId in node.Keys.ToList())
        {
            var entry = ReportedRead.OrDefault<DataObject?>(() => node.ChildOrCreateEmpty(walletId), null);
            if (entry is null)
                continue;
            var lastUsed = ReportedRead.OrDefault(() => entry.OptionalLong("lastUsed") ?? 0, 0);
            switch (entry.StringOrReport("type", "<null>"))
            {
                case WalletUtility.WalletType.Lnurl or WalletUtility.WalletType.LnInvoice:
                    Wallets.Add(new UsedWallet(walletId, lastUsed));
                    break;
                case WalletUtility.WalletType.LnAddress:
                    Wallets.Add(new LnAddressUsedWallet(walletId, lastUsed, ReportedRead.OrDefault(() => entry.OptionalString("lightningAddress") ?? "", "")));
                    break;
            }
        }
    }

    public List<UsedWallet> Wallets { get; } = [];

    /// <summary>The address of the first used wallet with that id when it is an address wallet; "" otherwise.</summary>
    public string WalletLightningAddress(string walletId) =>
        Wallets.FirstOrDefault(w => string.Equals(w.WalletId, walletId, StringComparison.Ordinal)) is LnAddressUsedWallet address ? address.LightningAddress : "";
}
