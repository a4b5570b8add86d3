namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Reactive;

/// <summary>The Lightning-address claim sheet: an address field, prefilled with the address last used with this wallet, and a claim button.</summary>
public sealed class LnAddressSheetController : CashOutSheetController
{
    private readonly LnAddressMetadata _walletMetadata;
    private readonly LnAddressCashOut _lnAddressCashOut;
    private readonly Variable<string> _walletInstructions;
    private readonly Variable<string> _claimLabel = new(OrvaneStrings.Main.ForKey("claim_panel.claim"));
    private readonly Variable<string> _lastUsedAddress;
    private readonly Variable<string> _inputPlaceholder = new(OrvaneStrings.Main.ForKey("claim_panel.enter_address"));

    public LnAddressSheetController(WalletData walletData, LnAddressMetadata walletMetadata, LnAddressCashOut lnAddressCashOut, UserPrefs userPrefs,
        SheetService sheetService, CloudPrizes cloudPrizes, CloudProfile cloudProfile)
        : base(walletData, lnAddressCashOut, userPrefs, sheetService, cloudPrizes)
    {
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _walletMetadata = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));
        _lnAddressCashOut = lnAddressCashOut;
        _walletInstructions = new Variable<string>(WithWalletName("claim_panel.lnaddress_sheet_instructions"));
        _lastUsedAddress = new Variable<string>(cloudProfile.UsedWallets.Value.WalletLightningAddress(walletData.WalletId) ?? "");
    }

    public LnAddressCashOut CashOut => _lnAddressCashOut;

    public IReadableData<string> Instructions => _walletInstructions;

    public IReadableData<string> ClaimLabel => _claimLabel;

    /// <summary>The address last used with this wallet, or empty; the field starts with it.</summary>
    public IReadableData<string> LastUsedAddress => _lastUsedAddress;

    public IReadableData<string> InputPlaceholder => _inputPlaceholder;

    /// <summary>Cashes out to the text exactly as typed (the cash-out trims and checks it).</summary>
    public void ClaimPrizesToAddress(string lightningAddress) => _lnAddressCashOut.PerformCashOut(WalletData, _walletMetadata, lightningAddress);
}
