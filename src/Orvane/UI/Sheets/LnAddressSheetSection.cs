/*
 * Builds the Lightning-address claim sheet's view and ties it to its controller. Create lays out
 * the parts, Setup subscribes them to the controller's data, and a tap on the claim button passes
 * the field's text to ClaimPrizesToAddress. The root, the instructions and the binding of the
 * claim parts come from static helpers on LnurlSheetSection, so a change there shows here too.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// The Lightning-address claim sheet's section: the first-time instructions, the address field
/// (prefilled with the address last used with the wallet) and the claim button, which the
/// processing label replaces while the payment runs.
/// </summary>
public sealed class LnAddressSheetSection : Behaviour
{
    private LnAddressSheetController? _controller;

    public GameObject? InstructionsContainer { get; set; }
    public Label? InstructionsLabel { get; set; }
    public InputField? AddressInputField { get; set; }
    public Label? InputPlaceholderLabel { get; set; }
    public Button? ClaimButton { get; set; }
    public Label? ClaimButtonLabel { get; set; }
    public Label? TransactionLabel { get; set; }
    public WalletControlsBehaviour? WalletControlsBehaviour { get; set; }

    public void Setup(SheetControllerBase controller)
    {
        // Sheet hands a section its controller as the base type, so the kind is checked here. On a
        // first call a mismatch leaves the section unbound, and a later tap finds no controller
        // and does nothing.
        if (controller is not LnAddressSheetController address)
        {
            TLog.Error("Invalid sheet controller type");
            return;
        }
        _controller = address;
        WalletControlsBehaviour?.Setup(address.WalletControlsBehaviourController);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        LnurlSheetSection.BindClaimParts(address, address.Instructions, address.ClaimLabel, InstructionsContainer, InstructionsLabel, ClaimButton, ClaimButtonLabel,
            TransactionLabel, group);
        if (AddressInputField is { } field)
        {
            address.LastUsedAddress.SubscribeToInputField(field).AddTo(group);
            address.EnableClaimControls.Subscribe(enabled =>
            {
                // The subscription belongs to the game object's group, not to the field, so a
                // change could arrive once the field is destroyed; the check keeps it from being
                // written to then.
                if (!field.IsDestroyed)
                    field.Interactable = enabled;
            }).AddTo(group);
        }
        if (InputPlaceholderLabel is { } placeholder)
            address.InputPlaceholder.SubscribeToTextLabel(placeholder).AddTo(group);
    }

    protected override void Start() => ClaimButton?.OnClick.AddListener(ClaimTapped);

    protected override void OnDestroy() => ClaimButton?.OnClick.RemoveListener(ClaimTapped);

    /// <summary>
    /// A missing field counts as empty text, and nothing is trimmed or checked at this point.
    /// </summary>
    private void ClaimTapped() => _controller?.ClaimPrizesToAddress(AddressInputField?.Text ?? "");

    public static LnAddressSheetSection Create(Transform parent)
    {
        var root = LnurlSheetSection.Root(parent, "LnAddressSheetSection");
        var instructions = LnurlSheetSection.Instructions(root, out var instructionsLabel);
        // Two button heights plus 12, because the claim area holds the address field as well as
        // the button; the LNURL sheet, with one button, passes a single height.
        var controls = WalletControlsBehaviour.Create(root, 2 * ViewKit.ButtonHeight + 12, out var claimControls, out var transaction);
        var field = ViewKit.TextField(claimControls, "AddressInputField", out var placeholder);
        var claim = ViewKit.Button(claimControls, "ClaimButton", primary: true, out var claimLabel);
        return root.GameObject.AddComponent<LnAddressSheetSection>(s =>
        {
            s.InstructionsContainer = instructions;
            s.InstructionsLabel = instructionsLabel;
            s.AddressInputField = field;
            s.InputPlaceholderLabel = placeholder;
            s.ClaimButton = claim;
            s.ClaimButtonLabel = claimLabel;
            s.TransactionLabel = transaction;
            s.WalletControlsBehaviour = controls;
        });
    }
}
