/*
 * Holds the state behind a claim sheet's header and turns its button taps into signals. The header
 * view subscribes to the name, the formatted total and the two visibility flags, and calls
 * CloseSheet or ToggleHelp on a tap. Those only emit on their triggers; acting on them is left to
 * the subscribers.
 */
namespace Orvane.UI.Sheets;

using System.Globalization;
using Orvane.Claim;
using Orvane.Prizes;
using Orvane.Reactive;

/// <summary>The header of a claim sheet: the wallet's name, the player's unclaimed sats, and its close and help buttons.</summary>
public sealed class WalletSheetHeaderController
{
    private readonly CloudPrizes _cloudPrizes;
    private readonly Variable<string> _walletName;
    private readonly Variable<bool> _enableHelpButton;
    private readonly Variable<bool> _enableCloseButton = new(true);
    private readonly PublishSubject<VoidObject> _closeSheetTrigger = new();
    private readonly PublishSubject<VoidObject> _toggleHelpTrigger = new();

    public WalletSheetHeaderController(WalletData walletData, CloudPrizes cloudPrizes, bool showInstructions)
    {
        ArgumentNullException.ThrowIfNull(walletData);
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        // The name is read once here, so a later change to the wallet data does not reach the
        // header.
        _walletName = new Variable<string>(walletData.Name);
        // Help starts hidden when the instructions are already showing: showInstructions true
        // gives false here.
        _enableHelpButton = new Variable<bool>(!showInstructions);
    }

    public IReadableData<string> WalletName => _walletName;

    public IReadableData<bool> EnableHelpButton => _enableHelpButton;

    public IReadableData<bool> EnableCloseButton => _enableCloseButton;

    public IObservable<VoidObject> CloseSheetTrigger => _closeSheetTrigger;

    public IObservable<VoidObject> ToggleHelpTrigger => _toggleHelpTrigger;

    /// <summary>The unclaimed sats, grouped ("{0:N0}"), one text per change of the total.</summary>
    public IObservable<string> TotalUnclaimedSats => _cloudPrizes.UnclaimedSats.Map(sats => sats.ToString("N0", CultureInfo.CurrentCulture));

    public void CloseSheet() => _closeSheetTrigger.Emit(VoidObject.Instance);

    /// <summary>
    /// The signal carries no open or closed state, and the help button's visibility is left
    /// unchanged.
    /// </summary>
    public void ToggleHelp() => _toggleHelpTrigger.Emit(VoidObject.Instance);

    /// <summary>
    /// Setting the value is enough: the header's subscription shows or hides the button.
    /// </summary>
    public void ShowCloseButton(bool show) => _enableCloseButton.Value = show;

    public void ShowHelpButton(bool show) => _enableHelpButton.Value = show;
}
