namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;

/// <summary>The Lightning-address cash-out sheet: an address field, prefilled with the address last used with this wallet.</summary>
public sealed class LnAddressSheetController(WalletData walletData, LnAddressMetadata walletMetadata, LnAddressCashOut lnAddressCashOut, UserPrefs userPrefs,
    SheetService sheetService, CloudPrizes cloudPrizes, CloudProfile cloudProfile)
    : CashOutSheetController(walletData, lnAddressCashOut, userPrefs, sheetService, cloudPrizes, "claim_panel.lnaddress_sheet_instructions")
{
    public LnAddressMetadata WalletMetadata { get; } = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));

    public LnAddressCashOut CashOut { get; } = lnAddressCashOut;

    public string AddressPlaceholder => OrvaneStrings.Main.ForKey("claim_panel.enter_address");

    /// <summary>The address field's text; it starts with the address last used with this wallet.</summary>
    public string Address { get; set; } = (cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile)))
        .UsedWallets.Value.WalletLightningAddress(walletData.WalletId) ?? "";

    public void ClaimTapped() => CashOut.PerformCashOut(WalletData, WalletMetadata, Address);
}
