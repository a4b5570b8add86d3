/*
 * Builds and binds the LNURL claim sheet, and holds static helpers that the other claim sections
 * borrow. Create makes the parts, Setup stores the controller and calls BindClaimParts, and Start
 * connects the claim button to ClaimPrizes until OnDestroy. LnAddressSheetSection uses
 * BindClaimParts, Root and Instructions, while LnInvoiceSheetSection uses only Root, so a change
 * to a helper must suit those sheets as well.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>The LNURL claim sheet's section: the first-time instructions and the claim button, which the processing label replaces while the payment runs.</summary>
public sealed class LnurlSheetSection : Behaviour
{
    private LnurlSheetController? _controller;

    public GameObject? InstructionsContainer { get; set; }
    public Label? InstructionsLabel { get; set; }
    public Button? ClaimButton { get; set; }
    public Label? ClaimButtonLabel { get; set; }
    public Label? TransactionLabel { get; set; }
    public WalletControlsBehaviour? WalletControlsBehaviour { get; set; }

    public void Setup(SheetControllerBase controller)
    {
        // Checked before anything is stored or subscribed, so a wrong controller leaves the
        // section as it was.
        if (controller is not LnurlSheetController lnurl)
        {
            TLog.Error("Invalid sheet controller type");
            return;
        }
        _controller = lnurl;
        WalletControlsBehaviour?.Setup(lnurl.WalletControlsBehaviourController);
        BindClaimParts(lnurl, lnurl.Instructions, lnurl.ClaimLabel, InstructionsContainer, InstructionsLabel, ClaimButton, ClaimButtonLabel, TransactionLabel,
            GameObject.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>
    /// Attaches to the button present when Start runs, so ClaimButton has to be set by then; Create
    /// does so in the AddComponent callback.
    /// </summary>
    protected override void Start() => ClaimButton?.OnClick.AddListener(ClaimTapped);

    protected override void OnDestroy() => ClaimButton?.OnClick.RemoveListener(ClaimTapped);

    private void ClaimTapped() => _controller?.ClaimPrizes();

    public static LnurlSheetSection Create(Transform parent)
    {
        var root = Root(parent, "LnurlSheetSection");
        var instructions = Instructions(root, out var instructionsLabel);
        var controls = WalletControlsBehaviour.Create(root, ViewKit.ButtonHeight, out var claimControls, out var transaction);
        var claim = ViewKit.Button(claimControls, "ClaimButton", primary: true, out var claimLabel);
        return root.GameObject.AddComponent<LnurlSheetSection>(s =>
        {
            s.InstructionsContainer = instructions;
            s.InstructionsLabel = instructionsLabel;
            s.ClaimButton = claim;
            s.ClaimButtonLabel = claimLabel;
            s.TransactionLabel = transaction;
            s.WalletControlsBehaviour = controls;
        });
    }

    /// <summary>The instructions shown while the sheet shows them, the claim button on while the controls are, and the processing label.</summary>
    internal static void BindClaimParts(CashOutSheetController controller, IObservable<string> instructions, IObservable<string> claimTitle,
        GameObject? container, Label? instructionsLabel, Button? claimButton, Label? claimLabel, Label? transactionLabel, SubscriptionGroup group)
    {
        // The null tests are made once, at binding time, so a part assigned to the section later
        // is not picked up.
        if (container is not null)
            controller.ShowInstructions.SubscribeToActive(container).AddTo(group);
        if (instructionsLabel is not null)
            instructions.SubscribeToTextLabel(instructionsLabel).AddTo(group);
        if (claimLabel is not null)
        {
            claimTitle.SubscribeToTextLabel(claimLabel).AddTo(group);
            // SetPrimaryEnabled takes the button and its title together, so a button without a
            // label does not follow EnableClaimControls.
            if (claimButton is not null)
                controller.EnableClaimControls.Subscribe(enabled => ViewKit.SetPrimaryEnabled(claimButton, claimLabel, enabled)).AddTo(group);
        }
        // Only the text is bound here; this method does not show or hide the label.
        if (transactionLabel is not null)
            controller.TransactionStatus.SubscribeToTextLabel(transactionLabel).AddTo(group);
    }

    /// <summary>A section's root: its parts stacked 16 apart inside the sheet's 16-unit edges.</summary>
    internal static RectTransform Root(Transform parent, string name)
    {
        var root = ViewKit.Stack(parent, name, 16);
        // Relies on ViewKit.Stack having put a VerticalLayoutGroup on the object; without one this
        // line throws. The two side edges take 32 units off the width left for the parts.
        root.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(16, 16, 8, 0);
        return root;
    }

    /// <summary>The instructions' container holding one text.</summary>
    internal static GameObject Instructions(Transform parent, out Label text)
    {
        // The text gets a container of its own because BindClaimParts switches the container on
        // and off and writes only the text of the label. Spacing is 0, as there is a single child.
        var container = ViewKit.Stack(parent, "InstructionsContainer", 0);
        text = ViewKit.Text(container, "InstructionsLabel", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        return container.GameObject;
    }
}
